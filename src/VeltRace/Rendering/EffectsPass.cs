using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// Effects: the bursts of hits and cheers, each a shell of small sparks that spreads as
/// the burst grows, so that a runner inside one stays in sight.
/// </summary>
internal static class EffectsPass
{
    /// <summary>Sparks in one burst, spread evenly over its shell.</summary>
    private const int Sparks = 14;

    /// <summary>The widest a burst's shell gets, in world units, however large the effect is authored.</summary>
    private const float MaxRadius = 1.1f;

    private static readonly Vector3[] Directions = SpreadOnSphere(Sparks);

    public static void Gather(FrameView frame, InstanceBatches batches)
    {
        var effects = frame.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var m = effects[i];
            var centre = m.World.Translation;
            float size = new Vector3(m.World.M11, m.World.M12, m.World.M13).Length();
            float radius = MathF.Min(MaxRadius, size * 0.5f);
            float spark = Math.Clamp(size * 0.12f, 0.05f, 0.16f);
            var scale = Matrix4x4.CreateScale(spark);
            for (int k = 0; k < Sparks; k++)
            {
                batches.Add(MeshSlot.LowBall, m.Color, scale * Matrix4x4.CreateTranslation(centre + (Directions[k] * radius)), false);
            }
        }
    }

    /// <summary>Points spread evenly over the unit sphere (a golden-angle spiral).</summary>
    private static Vector3[] SpreadOnSphere(int n)
    {
        var points = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - ((i + 0.5f) * 2f / n);
            float r = MathF.Sqrt(1f - (y * y));
            float a = golden * i;
            points[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return points;
    }
}
