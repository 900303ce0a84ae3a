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
public sealed class SplinePath : Component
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

    /// <summary>
    /// The last sample interval whose start is not beyond <paramref name="target"/>. The distances
    /// never decrease, so stepping from the slice's start finds the same interval as a halving search.
    /// </summary>
    private int IntervalAt(double fraction, double target)
    {
        var distance = _distance;
        int last = _sampleCount - 2;
        int lo;
        if (_sliceCount > 0)
        {
            lo = _sliceStart[Math.Min((int)(fraction * _sliceCount), _sliceCount)];
            while (lo > 0 && distance[lo] > target) lo--;
            while (lo < last && distance[lo + 1] <= target) lo++;
            return lo;
        }
        lo = 0;
        int hi = last;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distance[mid] <= target) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private void BuildSlices()
    {
        _sliceCount = 0;
        if (_sampleCount < 2 || !double.IsFinite(_length) || _length <= 0) return;
        int slices = _sampleCount - 1;
        if (_sliceStart.Length < slices + 1) _sliceStart = new int[Math.Max(slices + 1, _sliceStart.Length * 2)];
        int last = _sampleCount - 2;
        int lo = 0;
        for (int b = 0; b <= slices; b++)
        {
            double start = b * _length / slices;
            while (lo < last && _distance[lo + 1] <= start) lo++;
            _sliceStart[b] = lo;
        }
        _sliceCount = slices;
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

    private void Build(Matrix4x4 toWorld)
    {
        int n = _points.Count;
        if (_position.Length < n)
        {
            int capacity = Math.Max(n, _position.Length * 2);
            _position = new Vector3[capacity];
            _handleIn = new Vector3[capacity];
            _handleOut = new Vector3[capacity];
            _normal = new Vector3[capacity];
            _size = new float[capacity];
            _color = new ColorRgba[capacity];
        }
        for (int i = 0; i < n; i++)
        {
            var p = ToWorld(_points[i], toWorld);
            _position[i] = p.Position;
            _handleIn[i] = p.TangentIn;
            _handleOut[i] = p.TangentOut;
            _normal[i] = p.Normal;
            _size[i] = p.Size;
            _color[i] = p.Color;
        }
        for (int i = 0; i < n; i++) ResolveHandles(i, n);

        _pointCount = n;
        _segmentCount = n < 2 ? 0 : (_isLoop ? n : n - 1);
        _sampleCount = _segmentCount == 0 ? 0 : (_segmentCount * SamplesPerSegment) + 1;
        if (_samples.Length < _sampleCount)
        {
            int capacity = Math.Max(_sampleCount, _samples.Length * 2);
            _samples = new Vector3[capacity];
            _distance = new double[capacity];
        }
        double total = 0;
        if (_sampleCount > 0)
        {
            _samples[0] = _position[0];
            _distance[0] = 0;
            int k = 1;
            for (int s = 0; s < _segmentCount; s++)
            {
                for (int j = 1; j <= SamplesPerSegment; j++, k++)
                {
                    var point = Bezier(s, (float)j / SamplesPerSegment);
                    total += Vector3.Distance(_samples[k - 1], point);
                    _samples[k] = point;
                    _distance[k] = total;
                }
            }
        }
        _length = total;
        BuildSlices();
        _built = true;
        _builtVersion = _version;
        _builtMatrix = toWorld;
    }

    /// <summary>Turns the stored handles of point i into the ones the curve uses, per the point's type.</summary>
    private void ResolveHandles(int i, int n)
    {
        var stored = _points[i];
        var p = _position[i];
        switch (stored.Type)
        {
            case SplinePointType.Linear:
                _handleIn[i] = p;
                _handleOut[i] = p;
                break;
            case SplinePointType.Broken:
                break;
            default:
                bool outOnPoint = Vector3.DistanceSquared(stored.TangentOut, stored.Position) <= HandleEpsilonSquared;
                bool inOnPoint = Vector3.DistanceSquared(stored.TangentIn, stored.Position) <= HandleEpsilonSquared;
                if (!outOnPoint) _handleIn[i] = (2 * p) - _handleOut[i];
                else if (!inOnPoint) _handleOut[i] = (2 * p) - _handleIn[i];
                else AutoHandles(i, n);
                break;
        }
    }

    /// <summary>
    /// Handles for a point given by its position alone: along the line from the previous to the next
    /// point (Catmull-Rom's direction), each a third of the distance to its own neighbour long so that
    /// unevenly spaced points do not overshoot. End points of an open path aim at their one neighbour.
    /// </summary>
    private void AutoHandles(int i, int n)
    {
        var p = _position[i];
        bool hasPrevious = i > 0 || (_isLoop && n > 2);
        bool hasNext = i < n - 1 || (_isLoop && n > 2);
        var previous = hasPrevious ? _position[(i - 1 + n) % n] : p;
        var next = hasNext ? _position[(i + 1) % n] : p;
        var direction = next - previous;
        if (direction.LengthSquared() <= HandleEpsilonSquared)
        {
            _handleIn[i] = p;
            _handleOut[i] = p;
            return;
        }
        direction = Vector3.Normalize(direction);
        _handleOut[i] = p + (direction * (Vector3.Distance(next, p) / 3f));
        _handleIn[i] = p - (direction * (Vector3.Distance(p, previous) / 3f));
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
