using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// The water's sheet: rings round the eye out to a square <see cref="HalfSize"/> from the eye on
/// every side. The water's colour, ripple strength and fog are worked out at the rings' corners and
/// drawn straight between them, so each ring lies as far out from the one inside it as those
/// straight lines keep the colour within <see cref="Tolerance"/> of its curve: close together near
/// the eye, where colour and fog bend most, and far apart where both have flattened. Fewer rings are
/// fewer, taller triangles on screen, and a software renderer pays for every triangle edge: it shades
/// each 4 × 4 block an edge runs through once for every triangle touching it.
/// </summary>
internal static class WaterSheet
{
    public const float HalfSize = 1500f;

    /// <summary>Corners on each ring.</summary>
    public const int Spokes = 48;

    /// <summary>
    /// How far the colour drawn between corners may stray from its curve: a colour step, for the most
    /// different colours a theme can set (base, horizon and fog a whole channel apart).
    /// </summary>
    public const float Tolerance = 1f / 255f;

    /// <summary>How fast the base colour gives way to the horizon colour with distance across the water (the water shader's rate).</summary>
    public const float HorizonRate = 0.02f;

    /// <summary>The ripples' strength at the eye; the ripple itself swings up to <see cref="RippleSwing"/> either way.</summary>
    public const float RippleStrength = 0.05f;

    public const float RippleSwing = 1.5f;

    /// <summary>Eye heights above the water the rings hold for: from the surface to well above the highest camera.</summary>
    private static readonly float[] EyeHeights = [0f, 2f, 5f, 10f, 20f, 40f];

    private static readonly float Outermost = HalfSize * MathF.Sqrt(2f);

    private static readonly float[] Laid = LayRings();

    /// <summary>Radii of the rings, the eye's own point (0) first; the last ring reaches the square's corners.</summary>
    public static float[] Rings() => (float[])Laid.Clone();

    private static float[] LayRings()
    {
        var rings = new List<float> { 0f };
        float inner = 0f;
        while (Stray(inner, Outermost) > Tolerance)
        {
            // The furthest next ring within the tolerance, halving the range between a ring just
            // past this one (the stray grows with the gap) and the square's corner.
            float near = inner + 0.05f, far = Outermost;
            for (int i = 0; i < 24 && far - near > 0.01f * near; i++)
            {
                float mid = MathF.Sqrt(near * far);
                if (Stray(inner, mid) <= Tolerance) near = mid;
                else far = mid;
            }
            inner = near;
            rings.Add(inner);
        }
        rings.Add(Outermost);
        return [.. rings];
    }

    /// <summary>
    /// What the water shader works out at a corner <paramref name="distance"/> across the water
    /// from an eye <paramref name="height"/> above it: the share of the colour that the fog leaves
    /// (<c>Clear</c>), and of that the base colour's share (<c>Base</c>), which the ripples follow.
    /// </summary>
    public static (float Clear, float Base) Shares(float distance, float height)
    {
        float clear = MathF.Min(1f, MathF.Exp(-Lighting.FogDensity * MathF.Sqrt((distance * distance) + (height * height))));
        return (clear, clear * MathF.Exp(-HorizonRate * distance));
    }

    /// <summary>
    /// The most a channel drawn between rings <paramref name="inner"/> and <paramref name="outer"/>
    /// strays from its curve at any eye height: points across both triangles of a spoke's gap, each
    /// drawn as its corners' values blended by where it lies, against the values at its own
    /// distance. The colour is the fog's plus the clear share times (horizon minus fog) plus the base
    /// share times (base minus horizon) and the ripples, so with colours a whole channel apart the
    /// two shares' strays add.
    /// </summary>
    public static float Stray(float inner, float outer)
    {
        float angle = MathF.Tau / Spokes;
        var a = new Vector2(inner, 0f);
        var b = new Vector2(inner * MathF.Cos(angle), inner * MathF.Sin(angle));
        var c = new Vector2(outer, 0f);
        var d = new Vector2(outer * MathF.Cos(angle), outer * MathF.Sin(angle));
        float worst = 0f;
        foreach (float height in EyeHeights)
        {
            worst = MathF.Max(worst, TriangleStray(a, b, c, height));
            worst = MathF.Max(worst, TriangleStray(b, d, c, height));
        }
        return worst;
    }

    private static float TriangleStray(Vector2 p, Vector2 q, Vector2 r, float height)
    {
        const int Steps = 8;
        var sp = Shares(p.Length(), height);
        var sq = Shares(q.Length(), height);
        var sr = Shares(r.Length(), height);
        float worst = 0f;
        for (int i = 0; i <= Steps; i++)
        {
            for (int j = 0; i + j <= Steps; j++)
            {
                float u = (float)i / Steps, v = (float)j / Steps, w = 1f - u - v;
                var at = Shares(((u * p) + (v * q) + (w * r)).Length(), height);
                float clear = (u * sp.Clear) + (v * sq.Clear) + (w * sr.Clear);
                float baseShare = (u * sp.Base) + (v * sq.Base) + (w * sr.Base);
                worst = MathF.Max(worst, MathF.Abs(clear - at.Clear) + ((1f + (RippleStrength * RippleSwing)) * MathF.Abs(baseShare - at.Base)));
            }
        }
        return worst;
    }

    /// <summary>
    /// Corners in the sheet's own plane (y = 0, the eye above the origin), ring by ring, and
    /// triangles facing up between neighbouring rings. A ring's corner is drawn in to the square's
    /// edge where the ring runs past it, so the sheet covers exactly the square.
    /// </summary>
    public static (Vector3[] Positions, ushort[] Indices) Build()
    {
        var rings = Rings();
        var positions = new Vector3[rings.Length * Spokes];
        for (int r = 0; r < rings.Length; r++)
        {
            for (int s = 0; s < Spokes; s++)
            {
                float angle = s * MathF.Tau / Spokes;
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                float edge = HalfSize / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
                float radius = MathF.Min(rings[r], edge);
                positions[(r * Spokes) + s] = new Vector3(direction.X * radius, 0f, direction.Y * radius);
            }
        }
        var indices = new ushort[(rings.Length - 1) * Spokes * 6];
        int n = 0;
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            for (int s = 0; s < Spokes; s++)
            {
                int s1 = (s + 1) % Spokes;
                ushort a = (ushort)((r * Spokes) + s), b = (ushort)((r * Spokes) + s1);
                ushort c = (ushort)(((r + 1) * Spokes) + s), d = (ushort)(((r + 1) * Spokes) + s1);
                // Wound to face up (+y), the side the eye sees.
                indices[n++] = a; indices[n++] = b; indices[n++] = c;
                indices[n++] = b; indices[n++] = d; indices[n++] = c;
            }
        }
        return (positions, indices);
    }
}
