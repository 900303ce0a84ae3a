using System.Globalization;

namespace VeltRace.Window;

/// <summary>Frame times gathered for --stats and the line printed from them at exit.</summary>
internal sealed class FrameStats
{
    private double[] _inner = new double[4096];
    private double[] _full = new double[4096];
    // The process's processor time (every thread: a software renderer's own among them) over the frames.
    private TimeSpan _cpuAtStart = Environment.CpuUsage.TotalTime;
    private TimeSpan? _cpuOverFrames;

    public int Count { get; private set; }

    /// <summary>One frame: <paramref name="inner"/> up to the drawing handed to the GPU, <paramref name="full"/> through the buffer swap.</summary>
    public void Add(double inner, double full)
    {
        // Doubling keeps the growth to a handful of copies over a long session.
        if (Count == _inner.Length)
        {
            Array.Resize(ref _inner, _inner.Length * 2);
            Array.Resize(ref _full, _full.Length * 2);
        }
        _inner[Count] = inner;
        _full[Count] = full;
        Count++;
    }

    /// <summary>Starts the processor-time count again, just before the first frame.</summary>
    public void StartCpuClock() => _cpuAtStart = Environment.CpuUsage.TotalTime;

    /// <summary>Ends the processor-time count, after the last frame (the summary does, if not called).</summary>
    public void StopCpuClock() => _cpuOverFrames = Environment.CpuUsage.TotalTime - _cpuAtStart;

    /// <summary>Sets the processor time the frames took, for tests.</summary>
    internal void SetCpuTime(TimeSpan total) => _cpuOverFrames = total;

    /// <summary>
    /// "frames=N median=X.XXms p95=Y.YYms full_median=A.AAms full_p95=B.BBms cpu_per_frame=C.CCms": for
    /// each series of frame times the middle value (mean of the two middle ones for an even count) and the
    /// nearest-rank 95th percentile; then the process's processor time over the frames, all threads, per frame.
    /// </summary>
    public string Summary()
    {
        var (median, p95) = Percentiles(_inner.AsSpan(0, Count));
        var (fullMedian, fullP95) = Percentiles(_full.AsSpan(0, Count));
        if (_cpuOverFrames is null) StopCpuClock();
        double cpu = Count == 0 ? 0 : _cpuOverFrames!.Value.TotalMilliseconds / Count;
        return string.Create(CultureInfo.InvariantCulture, $"frames={Count} median={median:F2}ms p95={p95:F2}ms full_median={fullMedian:F2}ms full_p95={fullP95:F2}ms cpu_per_frame={cpu:F2}ms");
    }

    private static (double Median, double P95) Percentiles(ReadOnlySpan<double> values)
    {
        int n = values.Length;
        if (n == 0) return (0, 0);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * n) - 1, 0, n - 1)];
        return (median, p95);
    }
}
