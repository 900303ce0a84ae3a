/*
 * Finds where a world-space ray first enters a box, sphere or capsule; PhysicsWorld's TryHit calls
 * it for each collider whose layer passes the mask. Intersect picks the routine by shape kind, and
 * Capsule reuses Sphere for its two round ends. Ray keeps its direction at unit length, so the
 * solved ray parameter is already a world distance. No state is kept between calls, and the
 * outputs describe a hit only when the result is true.
 */
using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Ray against world shapes: the first point where the ray enters the shape. A ray that starts
/// inside a shape does not hit it, so a camera standing in a trigger volume still sees past it.
/// </summary>
internal static class RayShape
{
    private const float Epsilon = 1e-7f;

    public static bool Intersect(in Ray ray, in WorldShape shape, out float distance, out Vector3 normal) => shape.Kind switch
    {
        ShapeKind.Box => Box(ray, shape, out distance, out normal),
        ShapeKind.Sphere => Sphere(ray.Origin, ray.Direction, shape.Center, shape.Radius, out distance, out normal),
        _ => Capsule(ray, shape, out distance, out normal),
    };

    /// <summary>
    /// Solves t² + 2bt + c = 0, whose leading factor is 1 because the direction is unit length, and
    /// takes the smaller root. From (0,0,-5) along +Z at a unit sphere on the origin: b = -5, c =
    /// 24, disc = 1, so distance 4 and normal (0,0,-1).
    /// </summary>
    private static bool Sphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var oc = origin - center;
        float b = Vector3.Dot(oc, direction);
        float c = oc.LengthSquared() - radius * radius;
        if (c <= 0) return false; // starts inside
        float disc = b * b - c;
        if (disc < 0 || b > 0) return false; // misses, or the sphere is behind
        distance = -b - MathF.Sqrt(disc);
        if (distance < 0) return false;
        // A near-zero radius can't be divided by, so the normal then faces back along the ray.
        normal = radius > Epsilon ? (origin + direction * distance - center) / radius : -direction;
        return true;
    }

    private static bool Capsule(in Ray ray, in WorldShape shape, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = ray.Origin;
        var d = ray.Direction;
        float r = shape.Radius;
        // Passing the origin as both ends makes it a point, so this yields the nearest axis point
        // and one check covers side and ends.
        ShapeOverlap.ClosestOnSegments(o, o, shape.P0, shape.P1, out _, out var nearest);
        if (Vector3.DistanceSquared(o, nearest) <= r * r) return false; // starts inside

        bool hit = false;
        float best = float.MaxValue;
        var axis = shape.P1 - shape.P0;
        float length = axis.Length();
        if (length > Epsilon)
        {
            // The side: a cylinder about the segment, hit between the two ends.
            var u = axis / length;
            var oc = o - shape.P0;
            // Dropping the parts along the axis leaves a circle problem; dp is not unit length, so
            // its square stays in the quadratic as a.
            var dp = d - u * Vector3.Dot(d, u);
            var op = oc - u * Vector3.Dot(oc, u);
            float a = dp.LengthSquared();
            // A ray parallel to the axis can enter only through an end sphere.
            if (a > Epsilon)
            {
                float b = Vector3.Dot(op, dp);
                float c = op.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(oc + d * t, u);
                    // Beyond the segment's ends the infinite cylinder is not part of the capsule.
                    if (t >= 0 && along >= 0 && along <= length)
                    {
                        best = t;
                        normal = Vector3.Normalize(o + d * t - (shape.P0 + u * along));
                        hit = true;
                    }
                }
            }
        }
        // The nearest candidate wins; on a tie the earlier one stays.
        if (Sphere(o, d, shape.P0, r, out float t0, out var n0) && t0 < best) (best, normal, hit) = (t0, n0, true);
        if (Sphere(o, d, shape.P1, r, out float t1, out var n1) && t1 < best) (best, normal, hit) = (t1, n1, true);
        distance = hit ? best : 0;
        return hit;
    }

    /// <summary>The slab test in the box's own axes.</summary>
    private static bool Box(in Ray ray, in WorldShape box, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = ShapeOverlap.ToBoxSpace(ray.Origin, box);
        var d = new Vector3(Vector3.Dot(ray.Direction, box.AxisX), Vector3.Dot(ray.Direction, box.AxisY), Vector3.Dot(ray.Direction, box.AxisZ));
        var half = box.Half;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false; // starts inside

        // The ray is inside the box where all three slab intervals overlap: from the latest entry
        // to the earliest exit.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) <= Epsilon)
            {
                if (MathF.Abs(oi) > hi) return false; // parallel to this slab and outside it
                continue;
            }
            float near = (-hi - oi) / di, far = (hi - oi) / di;
            if (near > far) (near, far) = (far, near);
            if (near > enter)
            {
                enter = near;
                enterAxis = i;
                // Moving towards + enters by the negative face. With half 1, oi = -5 and di = 1:
                // near 4, far 6, sign -1.
                enterSign = di > 0 ? -1f : 1f;
            }
            exit = MathF.Min(exit, far);
            if (enter > exit) return false;
        }
        if (enterAxis < 0 || enter < 0) return false;
        distance = enter;
        normal = ShapeOverlap.AxisOf(box, enterAxis) * enterSign;
        return true;
    }
}
