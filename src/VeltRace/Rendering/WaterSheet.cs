using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// The water's sheet: rings round the eye, close together near it and further apart away from it,
/// out to a square <see cref="HalfSize"/> from the eye on every side. The water's colour and fog
/// are worked out at the rings' corners, so the rings are close enough that a straight line between
/// two of them stays within a fraction of a colour step of the curve it stands for.
/// </summary>
internal static class WaterSheet
{
    public const float HalfSize = 1500f;

    /// <summary>Corners on each ring.</summary>
    public const int Spokes = 48;

    /// <summary>How much further out each ring is than the one inside it.</summary>
    private const float Growth = 1.15f;

    private const float FirstRing = 0.5f;

    /// <summary>Radii of the rings, the eye's own point (0) first; the last ring lies on the square's edge.</summary>
    public static float[] Rings()
    {
        var rings = new List<float> { 0f };
        // Every ring reaches the square's edge along the axes by HalfSize; the corners lie further out.
        for (float r = FirstRing; r < HalfSize; r *= Growth) rings.Add(r);
        rings.Add(HalfSize * MathF.Sqrt(2f));
        return [.. rings];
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
