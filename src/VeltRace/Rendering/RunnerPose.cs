using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>What a figure part is drawn with.</summary>
internal enum PartShape
{
    Box,
    Ball,
}

/// <summary>Which of the figure's colours a part takes.</summary>
internal enum PartPaint
{
    Shirt,
    Shorts,
    Skin,
    Star,
}

/// <summary>One piece of a runner figure: a unit box or ball placed in the figure's space (feet at the origin, facing +Z).</summary>
internal readonly record struct RunnerPart(Matrix4x4 Local, PartShape Shape, PartPaint Paint);

/// <summary>The animator values a figure is posed from.</summary>
internal readonly record struct PoseInput(string State, float Speed, bool Crawl, float StateTime, float PhaseOffset);

/// <summary>
/// Poses the low-poly runner: a run cycle whose pace follows the speed parameter (an idle sway at
/// 0), a low crawl with paddling limbs, a dizzy wobble with circling stars for the stun state, and
/// a fall on the back for the die state. Pure: the same input gives the same parts.
/// </summary>
internal static class RunnerPose
{
    public const int MaxParts = 10;
    public const string StunState = "Stun";
    public const string DieState = "Die";

    public const float HipHeight = 0.82f;
    public const float HeadHeight = 1.69f;
    public const float StarHeight = 2.1f;

    private static readonly Vector3 TorsoSize = new(0.52f, 0.62f, 0.3f);
    private static readonly Vector3 ArmSize = new(0.15f, 0.6f, 0.16f);
    private static readonly Vector3 LegSize = new(0.2f, 0.82f, 0.22f);
    private static readonly Vector3 CapSize = new(0.46f, 0.22f, 0.46f);
    public const float HeadSize = 0.42f;
    private const float StarSize = 0.17f;
    private const int StarCount = 3;

    /// <summary>Parts of a figure posed <paramref name="far"/> from the eye: body and legs as one box each, and the head.</summary>
    public const int FarParts = 3;

    private static readonly Vector3 FarBodySize = new(0.78f, 0.62f, 0.3f);
    private static readonly Vector3 FarLegsSize = new(0.46f, 0.82f, 0.22f);

    /// <summary>
    /// Writes the parts into <paramref name="parts"/> (at least <see cref="MaxParts"/> long) and returns how many.
    /// A <paramref name="far"/> figure, a few dozen pixels tall, takes <see cref="FarParts"/> parts in the same pose and colours.
    /// </summary>
    public static int Compute(in PoseInput input, Span<RunnerPart> parts, bool far = false)
    {
        float t = input.StateTime;
        float speed = Math.Clamp(input.Speed, 0f, 2f);
        bool stunned = string.Equals(input.State, StunState, StringComparison.Ordinal);
        bool dead = string.Equals(input.State, DieState, StringComparison.Ordinal);

        Matrix4x4 hips;        // the hip point and the whole body's tilt
        float lean = 0f;       // upper body forward
        float armL, armR, legL, legR; // swing about X; negative swings forward
        float armSpread = 0.08f;      // arms away from the body, about Z
        float headNod = 0f;

        if (dead)
        {
            hips = Matrix4x4.CreateRotationX(-1.45f) * Matrix4x4.CreateTranslation(0, 0.2f, -0.4f);
            armL = armR = -0.2f;
            legL = -0.15f;
            legR = 0.15f;
            armSpread = 1.1f;
        }
        else if (input.Crawl)
        {
            // Belly low and forward, arms reaching ahead in turns, legs kicking behind.
            float phase = (t * MathF.Tau * 1.3f) + input.PhaseOffset;
            float s = MathF.Sin(phase);
            hips = Matrix4x4.CreateRotationX(1.3f) * Matrix4x4.CreateTranslation(0, 0.3f + (0.03f * MathF.Abs(s)), -0.5f);
            armL = -2.5f + (0.6f * s);
            armR = -2.5f - (0.6f * s);
            legL = 0.25f + (0.4f * s);
            legR = 0.25f - (0.4f * s);
            armSpread = 0.25f;
            headNod = -1.0f; // look ahead, not at the ground
        }
        else if (stunned)
        {
            // Swaying on the feet, arms out, head lolling.
            float sway = MathF.Sin(t * 6.5f);
            float bob = MathF.Cos(t * 6.5f);
            hips = Matrix4x4.CreateTranslation(0, HipHeight, 0)
                * Matrix4x4.CreateRotationZ(0.2f * sway) * Matrix4x4.CreateRotationX(0.08f * bob);
            armL = armR = -0.3f + (0.2f * bob);
            legL = legR = 0f;
            armSpread = 0.7f + (0.2f * sway);
            headNod = 0.25f * bob;
        }
        else if (speed > 0.01f)
        {
            float pace = MathF.Min(speed, 1f);
            float phase = (t * MathF.Tau * 1.6f * MathF.Max(speed, 0.35f)) + input.PhaseOffset;
            float s = MathF.Sin(phase);
            float bob = 0.07f * pace * MathF.Abs(MathF.Cos(phase));
            hips = Matrix4x4.CreateTranslation(0, HipHeight + bob, 0);
            lean = 0.2f * pace;
            legL = -0.85f * pace * s;
            legR = 0.85f * pace * s;
            armL = 0.9f * pace * s;
            armR = -0.9f * pace * s;
            headNod = -0.1f * pace;
        }
        else
        {
            // Idle: breathing and a slight arm sway.
            float breath = MathF.Sin((t * 2.2f) + input.PhaseOffset);
            hips = Matrix4x4.CreateTranslation(0, HipHeight + (0.01f * breath), 0);
            armL = 0.05f * breath;
            armR = -0.05f * breath;
            legL = legR = 0f;
        }

        var upper = Matrix4x4.CreateRotationX(lean) * hips;
        var head = Matrix4x4.CreateRotationX(headNod) * Matrix4x4.CreateTranslation(0, HeadHeight - HipHeight, 0) * upper;
        int n = 0;
        if (far)
        {
            // The arms go into the body's width, the legs into one block, the cap onto the head.
            parts[n++] = new(Box(FarBodySize, new Vector3(0, 0.31f, 0)) * upper, PartShape.Box, PartPaint.Shirt);
            parts[n++] = new(Matrix4x4.CreateScale(HeadSize) * head, PartShape.Ball, PartPaint.Skin);
            parts[n++] = new(Limb(FarLegsSize, (legL + legR) * 0.5f, 0f, Vector3.Zero) * hips, PartShape.Box, PartPaint.Shorts);
            return n;
        }
        parts[n++] = new(Box(TorsoSize, new Vector3(0, 0.31f, 0)) * upper, PartShape.Box, PartPaint.Shirt);
        parts[n++] = new(Matrix4x4.CreateScale(HeadSize) * head, PartShape.Ball, PartPaint.Skin);
        parts[n++] = new(Matrix4x4.CreateScale(CapSize) * Matrix4x4.CreateTranslation(0, 0.12f, -0.02f) * head, PartShape.Ball, PartPaint.Shorts);
        parts[n++] = new(Limb(ArmSize, armL, -armSpread, new Vector3(-0.34f, 0.57f, 0)) * upper, PartShape.Box, PartPaint.Shirt);
        parts[n++] = new(Limb(ArmSize, armR, armSpread, new Vector3(0.34f, 0.57f, 0)) * upper, PartShape.Box, PartPaint.Shirt);
        parts[n++] = new(Limb(LegSize, legL, 0f, new Vector3(-0.13f, 0, 0)) * hips, PartShape.Box, PartPaint.Shorts);
        parts[n++] = new(Limb(LegSize, legR, 0f, new Vector3(0.13f, 0, 0)) * hips, PartShape.Box, PartPaint.Shorts);

        if (stunned)
        {
            // Three stars circling above the head, spinning on their own axis as they go.
            for (int i = 0; i < StarCount; i++)
            {
                float a = (t * 4.5f) + (i * MathF.Tau / StarCount);
                var at = new Vector3(MathF.Cos(a) * 0.38f, StarHeight + (0.05f * MathF.Sin((a * 2f) + t)), MathF.Sin(a) * 0.38f);
                parts[n++] = new(Matrix4x4.CreateScale(StarSize) * Matrix4x4.CreateRotationY(a * 2f) * Matrix4x4.CreateRotationZ(0.785f)
                    * Matrix4x4.CreateTranslation(at), PartShape.Box, PartPaint.Star);
            }
        }
        return n;
    }

    /// <summary>A box of <paramref name="size"/> whose centre sits at <paramref name="centre"/>.</summary>
    private static Matrix4x4 Box(Vector3 size, Vector3 centre) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    /// <summary>A limb hanging from <paramref name="pivot"/>, swung about X and spread about Z.</summary>
    private static Matrix4x4 Limb(Vector3 size, float swing, float spread, Vector3 pivot) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, -size.Y * 0.48f, 0)
        * Matrix4x4.CreateRotationZ(spread) * Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(pivot);
}
