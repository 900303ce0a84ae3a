using System.Numerics;

namespace Velt.Engine;

/// <summary>The length table of a spline path: world-space points and handles, samples along the curve and their distances.</summary>
public sealed partial class SplinePath
{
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

    /// <summary>
    /// The last sample interval whose start is not beyond <paramref name="target"/>. The distances
    /// never decrease, so stepping from the slice's start finds the same interval as a halving search.
    /// </summary>
    private int IntervalAt(double fraction, double target)
    {
        if (_sliceCount == 0) return SearchInterval(target);
        var distance = _distance;
        int last = _sampleCount - 2;
        int lo = _sliceStart[Math.Min((int)(fraction * _sliceCount), _sliceCount)];
        while (lo > 0 && distance[lo] > target) lo--;
        while (lo < last && distance[lo + 1] <= target) lo++;
        return lo;
    }

    /// <summary>The same interval found by halving the whole table.</summary>
    private int SearchInterval(double target)
    {
        var distance = _distance;
        int lo = 0;
        int hi = _sampleCount - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distance[mid] <= target) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>For tests: the interval at a fraction found through the slices and by halving, which must agree.</summary>
    internal (int Sliced, int Searched) IntervalsAt(double fraction)
    {
        EnsureBuilt();
        double target = fraction * _length;
        return (IntervalAt(fraction, target), SearchInterval(target));
    }

    /// <summary>Cuts the length into as many equal slices as there are sample intervals and notes where each begins.</summary>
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
}
