using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// How far down the view the sky can show above the water. Below that line every pixel is water or
/// something in front of it, drawn every frame, so only the rows above it need the sky's colour
/// cleared in: on a software renderer a clear of the whole window costs a sixth of a frame.
/// </summary>
internal static class SkyRows
{
    /// <summary>Rows of slack below the line found, for pixels the water's outline only grazes.</summary>
    private const int Margin = 2;

    /// <summary>
    /// Rows from the top of a view <paramref name="height"/> pixels tall that may show sky over water
    /// at <paramref name="waterHeight"/> reaching <paramref name="halfSize"/> from the eye each way;
    /// null when the water does not fill the bottom corners (the view looks up, or the eye is below
    /// it), and the whole view must be cleared.
    /// </summary>
    /// <remarks>
    /// The water seen is a convex patch (the square cut by the view's clip planes), so each column of
    /// the picture holds it as one run of rows from the bottom up, and the top of the patch is lowest
    /// at one of the two side columns. Each side is searched for its top row.
    /// </remarks>
    public static int? Count(ViewPoint view, float aspect, int height, float waterHeight, float halfSize)
    {
        if (height <= 0) return 0;
        var forward = view.Forward;
        var right = Vector3.Cross(forward, view.Up);
        if (right.LengthSquared() < 1e-8f) return null;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        float tanV = MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        float tanH = tanV * aspect;
        int lowest = 0;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var across = forward + (right * (side * tanH));
            bool Water(int row)
            {
                float sy = 1f - (2f * (row + 0.5f) / height);
                // The ray's depth along the view is its length in units of forward, so t is the depth.
                var ray = across + (up * (sy * tanV));
                if (ray.Y >= -1e-6f) return false;
                float t = (waterHeight - view.Position.Y) / ray.Y;
                if (t < view.Near || t > view.Far) return false;
                var hit = view.Position + (ray * t);
                return MathF.Abs(hit.X - view.Position.X) <= halfSize && MathF.Abs(hit.Z - view.Position.Z) <= halfSize;
            }
            if (!Water(height - 1)) return null;
            int lo = 0, hi = height - 1;
            // The top row of water in this column: rows below it are water, rows above are not.
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (Water(mid)) hi = mid;
                else lo = mid + 1;
            }
            lowest = Math.Max(lowest, lo);
        }
        return Math.Min(height, lowest + Margin);
    }
}
