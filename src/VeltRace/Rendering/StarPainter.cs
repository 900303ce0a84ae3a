using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>Draws a <see cref="StarRow"/>: five-pointed stars side by side in its rectangle, filled where earned, outlined where not.</summary>
internal static class StarPainter
{
    private const int Points = 5;
    private const float Inner = 0.45f;

    public static void Draw(StarRow row, Rectangle rect)
    {
        int count = Math.Clamp(row.Count, 1, 10);
        float slot = rect.Width / count;
        float radius = MathF.Min(slot * 0.45f, rect.Height * 0.5f);
        if (radius < 1) return;
        Span<Vector2> corners = stackalloc Vector2[Points * 2];
        for (int i = 0; i < count; i++)
        {
            var centre = new Vector2(rect.X + (slot * (i + 0.5f)), rect.Y + (rect.Height / 2));
            for (int k = 0; k < corners.Length; k++)
            {
                // Corners clockwise on the screen from the top point, alternating outer and inner.
                float angle = (-MathF.PI / 2) + (k * MathF.PI / Points);
                float r = (k & 1) == 0 ? radius : radius * Inner;
                corners[k] = centre + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            }
            bool earned = (row.Earned & (1 << i)) != 0;
            var shadow = new Color(0, 0, 0, 80);
            var fill = earned ? Palette.ToRaylib(row.Fill) : Palette.ToRaylib(row.Empty with { A = row.Empty.A * 0.35f });
            var edge = earned ? Palette.ToRaylib(Palette.Shade(row.Fill, 0.7f)) : Palette.ToRaylib(row.Empty);
            var offset = new Vector2(radius * 0.06f, radius * 0.1f);
            Fill(corners, centre, offset, shadow);
            Fill(corners, centre, Vector2.Zero, fill);
            float thick = MathF.Max(1.5f, radius * 0.09f);
            for (int k = 0; k < corners.Length; k++) DrawLineEx(corners[k], corners[(k + 1) % corners.Length], thick, edge);
        }
    }

    private static void Fill(ReadOnlySpan<Vector2> corners, Vector2 centre, Vector2 offset, Color color)
    {
        // Raylib fills triangles given counter-clockwise on the screen: centre, next corner, this corner.
        for (int k = 0; k < corners.Length; k++)
            DrawTriangle(centre + offset, corners[(k + 1) % corners.Length] + offset, corners[k] + offset, color);
    }
}
