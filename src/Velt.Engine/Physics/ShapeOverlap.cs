using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Exact overlap tests between world shapes. Touching counts as overlapping. Spheres and capsules are
/// handled as a segment (a point for spheres) with a radius.
/// </summary>
internal static class ShapeOverlap
{
    private const float Epsilon = 1e-6f;

    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box ? BoxBox(a, b) : SegmentBox(b.P0, b.P1, b.Radius, a);
        }
        if (b.Kind == ShapeKind.Box) return SegmentBox(a.P0, a.P1, a.Radius, b);
        float r = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1) <= r * r;
    }

    /// <summary>Squared distance between segments p0-p1 and q0-q1 (either may be a point).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        ClosestOnSegments(p0, p1, q0, q1, out var a, out var b);
        return Vector3.DistanceSquared(a, b);
    }

    /// <summary>The closest points <paramref name="onP"/> of segment p0-p1 and <paramref name="onQ"/> of segment q0-q1.</summary>
    public static void ClosestOnSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = 0;
            t = 0;
        }
        else if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s works, start from p0 and let the clamps below fix t.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    /// <summary>
    /// Whether the segment, grown by <paramref name="radius"/>, touches the box. The distance from a
    /// point of the segment to the box is convex along the segment, so a golden-section search finds
    /// its minimum; it stops as soon as a point within the radius is seen.
    /// </summary>
    public static bool SegmentBox(Vector3 p0, Vector3 p1, float radius, in WorldShape box)
    {
        var a = ToBoxSpace(p0, box);
        var b = ToBoxSpace(p1, box);
        var half = box.Half;
        float r2 = radius * radius;
        var d = b - a;
        if (BoxDistanceSquared(a, half) <= r2 || BoxDistanceSquared(b, half) <= r2) return true;
        if (d.LengthSquared() <= Epsilon * Epsilon) return false;

        const float Ratio = 0.618034f;
        float lo = 0, hi = 1;
        float m1 = hi - Ratio * (hi - lo);
        float m2 = lo + Ratio * (hi - lo);
        float f1 = BoxDistanceSquared(a + d * m1, half);
        float f2 = BoxDistanceSquared(a + d * m2, half);
        for (int i = 0; i < 40; i++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            if (f1 < f2)
            {
                hi = m2;
                m2 = m1;
                f2 = f1;
                m1 = hi - Ratio * (hi - lo);
                f1 = BoxDistanceSquared(a + d * m1, half);
            }
            else
            {
                lo = m1;
                m1 = m2;
                f1 = f2;
                m2 = lo + Ratio * (hi - lo);
                f2 = BoxDistanceSquared(a + d * m2, half);
            }
        }
        return f1 <= r2 || f2 <= r2;
    }

    /// <summary>Separating-axis test of two oriented boxes: their 3 + 3 face normals and 9 edge cross products.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> rot = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        Span<float> ha = stackalloc float[3];
        Span<float> hb = stackalloc float[3];
        Span<float> t = stackalloc float[3];
        ha[0] = a.Half.X; ha[1] = a.Half.Y; ha[2] = a.Half.Z;
        hb[0] = b.Half.X; hb[1] = b.Half.Y; hb[2] = b.Half.Z;
        var offset = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            var ai = AxisOf(a, i);
            t[i] = Vector3.Dot(offset, ai);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, AxisOf(b, j));
                rot[i * 3 + j] = v;
                // The epsilon keeps near-parallel edge pairs from making a null axis look separating.
                abs[i * 3 + j] = MathF.Abs(v) + Epsilon;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * abs[i * 3] + hb[1] * abs[i * 3 + 1] + hb[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * abs[j] + ha[1] * abs[3 + j] + ha[2] * abs[6 + j];
            float dist = t[0] * rot[j] + t[1] * rot[3 + j] + t[2] * rot[6 + j];
            if (MathF.Abs(dist) > ra + hb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * abs[i2 * 3 + j] + ha[i2] * abs[i1 * 3 + j];
                float rb = hb[j1] * abs[i * 3 + j2] + hb[j2] * abs[i * 3 + j1];
                float dist = t[i2] * rot[i1 * 3 + j] - t[i1] * rot[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    public static Vector3 AxisOf(in WorldShape box, int i) => i switch
    {
        0 => box.AxisX,
        1 => box.AxisY,
        _ => box.AxisZ,
    };

    public static Vector3 ToBoxSpace(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    public static float BoxDistanceSquared(Vector3 local, Vector3 half)
    {
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.LengthSquared();
    }
}
