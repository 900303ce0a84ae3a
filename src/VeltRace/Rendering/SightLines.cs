using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// The lines from the eye to the player's runner (its feet, middle and head): whatever a line
/// passes through stands between the camera and the runner and is drawn faded.
/// </summary>
internal sealed class SightLines
{
    private const int Count = 3;
    private readonly Vector3[] _ends = new Vector3[Count];
    private Vector3 _eye;
    private bool _set;

    /// <summary>Closer than this to the eye (beyond its own size), a thing sweeps across the view as the camera passes it.</summary>
    private const float NearEyeDistance = 2.5f;

    public void Clear() => _set = false;

    /// <summary>Whether a thing of this bounding sphere is about to brush the eye (a gate's crossbar the camera passes under).</summary>
    public bool NearEye(Vector3 centre, float radius) =>
        _set && Vector3.DistanceSquared(centre, _eye) < (radius + NearEyeDistance) * (radius + NearEyeDistance);

    public void Set(Vector3 eye, Vector3 feet, float height)
    {
        _eye = eye;
        // A little above the soles and below the crown: the road under the feet and a cap touching the head are not in the way.
        _ends[0] = feet + new Vector3(0, 0.25f, 0);
        _ends[1] = feet + new Vector3(0, height * 0.5f, 0);
        _ends[2] = feet + new Vector3(0, height * 0.95f, 0);
        _set = true;
    }

    /// <summary>
    /// Whether a mesh instance (unit box about its origin, or a cylinder standing from 0 to 1) covers a
    /// line; <paramref name="centre"/> and <paramref name="radius"/> bound it for a quick miss.
    /// </summary>
    public bool Blocked(in Matrix4x4 world, Vector3 centre, float radius, bool standing)
    {
        if (!_set) return false;
        bool near = false;
        for (int i = 0; i < Count && !near; i++) near = DistanceToSegment(centre, _eye, _ends[i]) <= radius;
        if (!near || !Matrix4x4.Invert(world, out var local)) return false;
        var min = new Vector3(-0.5f, standing ? 0f : -0.5f, -0.5f);
        var max = new Vector3(0.5f, standing ? 1f : 0.5f, 0.5f);
        var from = Vector3.Transform(_eye, local);
        for (int i = 0; i < Count; i++)
        {
            if (SegmentHitsBox(from, Vector3.Transform(_ends[i], local), min, max)) return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }

    /// <summary>Slab test of the segment from <paramref name="a"/> to <paramref name="b"/> against a box.</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], step = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(step) < 1e-7f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            float near = (lo - start) / step, far = (hi - start) / step;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1) return false;
        }
        return true;
    }
}
