using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>One piece of what a runner wears: a unit box or ball in the figure's space, in its own colour.</summary>
internal readonly record struct LookPart(Matrix4x4 Local, PartShape Shape, ColorRgba Color);

/// <summary>
/// What a <see cref="RunnerLook"/> adds to a posed figure: the shirt's pattern laid over the torso,
/// and the hat on the head, each placed on the torso and head parts so they follow every pose. Pure:
/// the same look and pose give the same pieces.
/// </summary>
internal static class RunnerLooks
{
    public const int MaxParts = 8;

    /// <summary>
    /// Writes the look's pieces for a figure whose first two parts are the torso (a unit box) and the
    /// head (a ball of <see cref="RunnerPose.HeadSize"/>) into <paramref name="into"/>; returns how many.
    /// </summary>
    public static int Compute(RunnerLook look, ReadOnlySpan<RunnerPart> figure, Span<LookPart> into)
    {
        if (figure.Length <= RunnerPose.FarParts) return 0;
        var torso = figure[0].Local;
        // The head's own frame, unscaled: its centre, up and facing as the pose turned them.
        var head = Matrix4x4.CreateScale(1f / RunnerPose.HeadSize) * figure[1].Local;
        int n = 0;
        var accent = look.ShirtAccent;
        switch (look.Pattern)
        {
            case ShirtPattern.Stripes:
                into[n++] = new(Box(new(1.04f, 0.16f, 1.08f), new(0, 0.2f, 0)) * torso, PartShape.Box, accent);
                into[n++] = new(Box(new(1.04f, 0.16f, 1.08f), new(0, -0.16f, 0)) * torso, PartShape.Box, accent);
                break;
            case ShirtPattern.Halves:
                into[n++] = new(Box(new(0.52f, 1.02f, 1.04f), new(0.25f, 0, 0)) * torso, PartShape.Box, accent);
                break;
            case ShirtPattern.Dots:
                into[n++] = new(Box(new(0.24f, 0.2f, 0.2f), new(-0.22f, 0.2f, 0.5f)) * torso, PartShape.Ball, accent);
                into[n++] = new(Box(new(0.24f, 0.2f, 0.2f), new(0.22f, 0.2f, 0.5f)) * torso, PartShape.Ball, accent);
                into[n++] = new(Box(new(0.24f, 0.2f, 0.2f), new(0, -0.18f, 0.5f)) * torso, PartShape.Ball, accent);
                into[n++] = new(Box(new(0.24f, 0.2f, 0.2f), new(0, 0, -0.5f)) * torso, PartShape.Ball, accent);
                break;
        }
        var hat = look.HatColor;
        switch (look.Hat)
        {
            case HatStyle.Cap:
                into[n++] = new(Box(new(0.48f, 0.26f, 0.48f), new(0, 0.11f, -0.01f)) * head, PartShape.Ball, hat);
                into[n++] = new(Box(new(0.36f, 0.04f, 0.24f), new(0, 0.1f, 0.22f)) * head, PartShape.Box, Palette.Shade(hat, 0.8f));
                break;
            case HatStyle.Beanie:
                into[n++] = new(Box(new(0.5f, 0.36f, 0.5f), new(0, 0.11f, 0)) * head, PartShape.Ball, hat);
                into[n++] = new(Box(new(0.15f, 0.15f, 0.15f), new(0, 0.31f, 0)) * head, PartShape.Ball, ColorRgba.White);
                break;
            case HatStyle.TopHat:
                into[n++] = new(Box(new(0.58f, 0.03f, 0.58f), new(0, 0.17f, 0)) * head, PartShape.Box, hat);
                into[n++] = new(Box(new(0.34f, 0.38f, 0.34f), new(0, 0.37f, 0)) * head, PartShape.Box, hat);
                into[n++] = new(Box(new(0.35f, 0.06f, 0.35f), new(0, 0.22f, 0)) * head, PartShape.Box, ColorRgba.FromBytes(192, 57, 43));
                break;
            case HatStyle.Crown:
                into[n++] = new(Box(new(0.4f, 0.12f, 0.4f), new(0, 0.2f, 0)) * head, PartShape.Box, hat);
                into[n++] = new(Box(new(0.08f, 0.13f, 0.08f), new(-0.14f, 0.3f, 0.14f)) * head, PartShape.Box, hat);
                into[n++] = new(Box(new(0.08f, 0.13f, 0.08f), new(0.14f, 0.3f, 0.14f)) * head, PartShape.Box, hat);
                into[n++] = new(Box(new(0.1f, 0.1f, 0.1f), new(0, 0.21f, 0.21f)) * head, PartShape.Ball, ColorRgba.FromBytes(231, 76, 60));
                break;
        }
        return n;
    }

    private static Matrix4x4 Box(Vector3 size, Vector3 centre) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);
}
