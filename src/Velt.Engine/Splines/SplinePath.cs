using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A curve through a list of points held in the local space of the component's scene object. Each
/// segment is a cubic Bezier from a point through its out handle and the next point's in handle to
/// the next point. The curve is sampled in world space into a table of cumulative lengths, so it is
/// evaluated by fraction of its length: equal steps of fraction are equal distances along it.
/// </summary>
/// <remarks>
/// The table is rebuilt on the first query after the points or the object's transform changed, or
/// at once by <see cref="Rebuild"/>. Queries allocate nothing once the table is built.
/// </remarks>
public sealed partial class SplinePath : Component
{
    /// <summary>Samples taken along each segment for the length table.</summary>
    public const int SamplesPerSegment = 24;

    private const float HandleEpsilonSquared = 1e-12f;

    private readonly List<SplinePoint> _points = [];
    private bool _isLoop;
    private int _version;

    // The built table, all in world space.
    private bool _built;
    private int _builtVersion;
    private Matrix4x4 _builtMatrix;
    private int _pointCount;
    private int _segmentCount;
    private int _sampleCount;
    private double _length;
    private Vector3[] _position = [];
    private Vector3[] _handleIn = [];
    private Vector3[] _handleOut = [];
    private Vector3[] _normal = [];
    private float[] _size = [];
    private ColorRgba[] _color = [];
    private Vector3[] _samples = [];
    private double[] _distance = [];
    // For each of _sampleCount - 1 equal slices of the length, the last sample interval starting at
    // or before the slice's start: where the search for a distance begins. Empty when the distances
    // are not all finite, and the search then halves the whole table.
    private int[] _sliceStart = [];
    private int _sliceCount;

    public int PointCount => _points.Count;

    /// <summary>Counts changes of the points and of <see cref="IsLoop"/>, so users of the path can tell it changed.</summary>
    public int Version => _version;

    /// <summary>When true the path closes with a segment from its last point back to its first.</summary>
    public bool IsLoop
    {
        get => _isLoop;
        set
        {
            if (_isLoop == value) return;
            _isLoop = value;
            Changed();
        }
    }

    /// <summary>The points in local space; what content files read and write. Both directions copy.</summary>
    public SplinePoint[] Points
    {
        get => GetPoints(Space.Local);
        set
        {
            _points.Clear();
            if (value is not null) _points.AddRange(value);
            Changed();
        }
    }

    /// <summary>Length of the curve in world units.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return (float)_length;
        }
    }

    public SplinePoint[] GetPoints(Space space = Space.World)
    {
        var result = new SplinePoint[_points.Count];
        var toWorld = Transform.LocalToWorld;
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = space == Space.World ? ToWorld(_points[i], toWorld) : _points[i];
        }
        return result;
    }

    public SplinePoint GetPoint(int index, Space space = Space.World)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _points.Count);
        return space == Space.World ? ToWorld(_points[index], Transform.LocalToWorld) : _points[index];
    }

    /// <summary>Replaces point <paramref name="index"/>, or appends when it equals <see cref="PointCount"/>.</summary>
    public void SetPoint(int index, SplinePoint point, Space space = Space.World)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, _points.Count);
        if (space == Space.World) point = ToLocal(point, Transform.LocalToWorld);
        if (index == _points.Count) _points.Add(point);
        else _points[index] = point;
        Changed();
    }

    public void Clear()
    {
        if (_points.Count == 0) return;
        _points.Clear();
        Changed();
    }

    /// <summary>Recomputes the samples now rather than on the next query.</summary>
    public void Rebuild() => Build(Transform.LocalToWorld);

    /// <summary>
    /// The path at <paramref name="fraction"/> of its length, clamped to [0, 1]. A path without
    /// points gives the object's own position; one with a single point (or no length) gives that point.
    /// </summary>
    public SplineSample Evaluate(double fraction)
    {
        EnsureBuilt();
        fraction = double.IsNaN(fraction) ? 0 : Math.Clamp(fraction, 0, 1);
        if (_pointCount == 0)
        {
            var t = Transform;
            return new SplineSample(t.Position, t.Forward, t.Up, 1, ColorRgba.White, fraction);
        }
        if (_segmentCount == 0 || _length <= 0)
        {
            var forward = Transform.Forward;
            return new SplineSample(_position[0], forward, Orthogonal(_normal[0], forward), _size[0], _color[0], fraction);
        }

        double target = fraction * _length;
        int lo = IntervalAt(fraction, target);
        double span = _distance[lo + 1] - _distance[lo];
        double within = span > 0 ? Math.Clamp((target - _distance[lo]) / span, 0, 1) : 0;
        int segment = lo / SamplesPerSegment;
        float local = (float)(((lo - (segment * SamplesPerSegment)) + within) / SamplesPerSegment);
        return EvaluateSegment(segment, local, fraction);
    }

    /// <summary>The fraction of the length at which the curve comes nearest to <paramref name="worldPoint"/>.</summary>
    public double Project(Vector3 worldPoint)
    {
        EnsureBuilt();
        if (_segmentCount == 0 || _length <= 0) return 0;
        double bestDistance = double.MaxValue;
        double bestAlong = 0;
        for (int k = 0; k < _sampleCount - 1; k++)
        {
            var a = _samples[k];
            var ab = _samples[k + 1] - a;
            float lengthSquared = ab.LengthSquared();
            float t = lengthSquared > 0 ? Math.Clamp(Vector3.Dot(worldPoint - a, ab) / lengthSquared, 0, 1) : 0;
            float d = Vector3.DistanceSquared(worldPoint, a + (ab * t));
            if (d < bestDistance)
            {
                bestDistance = d;
                bestAlong = _distance[k] + (t * (_distance[k + 1] - _distance[k]));
            }
        }
        return Math.Clamp(bestAlong / _length, 0, 1);
    }

    private void Changed()
    {
        unchecked { _version++; }
    }

    private void EnsureBuilt()
    {
        var toWorld = Transform.LocalToWorld;
        if (_built && _builtVersion == _version && toWorld == _builtMatrix) return;
        Build(toWorld);
    }

    private Vector3 Bezier(int segment, float t)
    {
        int j = (segment + 1) % _pointCount;
        float u = 1 - t;
        return (u * u * u * _position[segment])
            + (3 * u * u * t * _handleOut[segment])
            + (3 * u * t * t * _handleIn[j])
            + (t * t * t * _position[j]);
    }

    private Vector3 BezierDerivative(int segment, float t)
    {
        int j = (segment + 1) % _pointCount;
        float u = 1 - t;
        return (3 * u * u * (_handleOut[segment] - _position[segment]))
            + (6 * u * t * (_handleIn[j] - _handleOut[segment]))
            + (3 * t * t * (_position[j] - _handleIn[j]));
    }

    private SplineSample EvaluateSegment(int segment, float t, double fraction)
    {
        int j = (segment + 1) % _pointCount;
        var position = Bezier(segment, t);
        var direction = BezierDerivative(segment, t);
        if (direction.LengthSquared() < 1e-10f)
        {
            // A handle on its point stops the curve's parameter at that end; look a little along instead.
            const float h = 1e-3f;
            direction = Bezier(segment, MathF.Min(1, t + h)) - Bezier(segment, MathF.Max(0, t - h));
            if (direction.LengthSquared() < 1e-14f) direction = _position[j] - _position[segment];
            if (direction.LengthSquared() < 1e-14f) direction = Transform.Forward;
        }
        direction = Vector3.Normalize(direction);
        var up = Orthogonal(Vector3.Lerp(_normal[segment], _normal[j], t), direction);
        float size = _size[segment] + ((_size[j] - _size[segment]) * t);
        return new SplineSample(position, direction, up, size, ColorRgba.Lerp(_color[segment], _color[j], t), fraction);
    }

    /// <summary><paramref name="up"/> made unit length and square to <paramref name="direction"/>.</summary>
    private static Vector3 Orthogonal(Vector3 up, Vector3 direction)
    {
        var result = up - (direction * Vector3.Dot(up, direction));
        if (result.LengthSquared() < 1e-8f)
        {
            // The normal lies along the path: any up square to it will do.
            var axis = MathF.Abs(direction.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
            result = Vector3.Cross(direction, Vector3.Cross(axis, direction));
        }
        return Vector3.Normalize(result);
    }

    private static SplinePoint ToWorld(SplinePoint p, Matrix4x4 toWorld)
    {
        p.Position = Vector3.Transform(p.Position, toWorld);
        p.TangentIn = Vector3.Transform(p.TangentIn, toWorld);
        p.TangentOut = Vector3.Transform(p.TangentOut, toWorld);
        p.Normal = TransformDirection(p.Normal, toWorld);
        return p;
    }

    private static SplinePoint ToLocal(SplinePoint p, Matrix4x4 toWorld)
    {
        // A zero scale has no inverse; undo the translation alone then.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) toLocal = Matrix4x4.CreateTranslation(-toWorld.Translation);
        p.Position = Vector3.Transform(p.Position, toLocal);
        p.TangentIn = Vector3.Transform(p.TangentIn, toLocal);
        p.TangentOut = Vector3.Transform(p.TangentOut, toLocal);
        p.Normal = TransformDirection(p.Normal, toLocal);
        return p;
    }

    private static Vector3 TransformDirection(Vector3 direction, Matrix4x4 matrix)
    {
        var result = Vector3.TransformNormal(direction, matrix);
        return result.LengthSquared() > 1e-12f ? Vector3.Normalize(result) : direction;
    }
}
