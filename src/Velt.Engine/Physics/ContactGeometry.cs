using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Where two touching shapes meet, for the collision record: one point between their surfaces and
/// the normal from the other shape towards this one. Deep overlaps get the direction of least
/// penetration. Approximate by design: the game reads which way a hit came from, not a manifold.
/// </summary>
internal static class ContactGeometry
{
    private const float Epsilon = 1e-6f;

    public static void Compute(in WorldShape self, in WorldShape other, out Vector3 point, out Vector3 normal)
    {
        if (self.Kind != ShapeKind.Box && other.Kind != ShapeKind.Box)
        {
            ShapeOverlap.ClosestOnSegments(self.P0, self.P1, other.P0, other.P1, out var onSelf, out var onOther);
            normal = Direction(onSelf - onOther, self.Center - other.Center);
            point = ((onOther + normal * other.Radius) + (onSelf - normal * self.Radius)) * 0.5f;
        }
        else if (other.Kind == ShapeKind.Box && self.Kind != ShapeKind.Box)
        {
            SegmentAgainstBox(self, other, out point, out normal);
        }
        else if (self.Kind == ShapeKind.Box && other.Kind != ShapeKind.Box)
        {
            SegmentAgainstBox(other, self, out point, out normal);
            normal = -normal;
        }
        else
        {
            BoxAgainstBox(self, other, out point, out normal);
        }
    }

    /// <summary>A sphere or capsule against a box; the normal points from the box towards the segment shape.</summary>
    private static void SegmentAgainstBox(in WorldShape round, in WorldShape box, out Vector3 point, out Vector3 normal)
    {
        var onSegment = ClosestOnSegmentToBox(round.P0, round.P1, box);
        var local = ShapeOverlap.ToBoxSpace(onSegment, box);
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        var onBox = FromBoxSpace(clamped, box);
        var gap = onSegment - onBox;
        if (gap.LengthSquared() > Epsilon * Epsilon)
        {
            normal = Vector3.Normalize(gap);
            point = (onBox + (onSegment - normal * round.Radius)) * 0.5f;
            return;
        }
        // The segment reaches inside the box: leave through the nearest face.
        normal = NearestFace(local, box);
        point = onSegment;
    }

    private static void BoxAgainstBox(in WorldShape self, in WorldShape other, out Vector3 point, out Vector3 normal)
    {
        var offset = self.Center - other.Center;
        float least = float.MaxValue;
        normal = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            var axis = i < 3 ? ShapeOverlap.AxisOf(self, i) : ShapeOverlap.AxisOf(other, i - 3);
            float along = Vector3.Dot(offset, axis);
            float depth = Reach(self, axis) + Reach(other, axis) - MathF.Abs(along);
            if (depth < least)
            {
                least = depth;
                normal = along >= 0 ? axis : -axis;
            }
        }
        var selfIntoOther = FromBoxSpace(Vector3.Clamp(ShapeOverlap.ToBoxSpace(self.Center, other), -other.Half, other.Half), other);
        var otherIntoSelf = FromBoxSpace(Vector3.Clamp(ShapeOverlap.ToBoxSpace(other.Center, self), -self.Half, self.Half), self);
        point = (selfIntoOther + otherIntoSelf) * 0.5f;
    }

    /// <summary>Half the box's extent along a unit direction.</summary>
    private static float Reach(in WorldShape box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static Vector3 NearestFace(Vector3 local, in WorldShape box)
    {
        var room = box.Half - Vector3.Abs(local);
        int i = room.X <= room.Y ? (room.X <= room.Z ? 0 : 2) : (room.Y <= room.Z ? 1 : 2);
        float coordinate = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
        var axis = ShapeOverlap.AxisOf(box, i);
        return coordinate >= 0 ? axis : -axis;
    }

    /// <summary>
    /// The point of the segment nearest the box. The distance to a box is convex along a segment,
    /// so a golden-section search finds its minimum.
    /// </summary>
    private static Vector3 ClosestOnSegmentToBox(Vector3 p0, Vector3 p1, in WorldShape box)
    {
        var a = ShapeOverlap.ToBoxSpace(p0, box);
        var d = ShapeOverlap.ToBoxSpace(p1, box) - a;
        if (d.LengthSquared() <= Epsilon * Epsilon) return p0;
        const float Ratio = 0.618034f;
        float lo = 0, hi = 1;
        for (int i = 0; i < 40; i++)
        {
            float m1 = hi - Ratio * (hi - lo);
            float m2 = lo + Ratio * (hi - lo);
            if (ShapeOverlap.BoxDistanceSquared(a + d * m1, box.Half) <= ShapeOverlap.BoxDistanceSquared(a + d * m2, box.Half)) hi = m2;
            else lo = m1;
        }
        float t = (lo + hi) * 0.5f;
        // Inside the box every point is at distance 0: take the one deepest along the segment's middle.
        if (ShapeOverlap.BoxDistanceSquared(a + d * t, box.Half) <= Epsilon) t = DeepestInside(a, d, box.Half, t);
        return p0 + (p1 - p0) * t;
    }

    /// <summary>Of the part of the segment inside the box, its middle (found by walking out from <paramref name="inside"/>).</summary>
    private static float DeepestInside(Vector3 a, Vector3 d, Vector3 half, float inside)
    {
        float enter = 0, exit = 1;
        var p = a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            float step = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(step) <= Epsilon) continue;
            float t0 = (-h - start) / step, t1 = (h - start) / step;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
        }
        return enter <= exit ? (enter + exit) * 0.5f : inside;
    }

    private static Vector3 FromBoxSpace(Vector3 local, in WorldShape box) =>
        box.Center + box.AxisX * local.X + box.AxisY * local.Y + box.AxisZ * local.Z;

    private static Vector3 Direction(Vector3 preferred, Vector3 fallback)
    {
        if (preferred.LengthSquared() > Epsilon * Epsilon) return Vector3.Normalize(preferred);
        if (fallback.LengthSquared() > Epsilon * Epsilon) return Vector3.Normalize(fallback);
        return Vector3.UnitY;
    }
}
