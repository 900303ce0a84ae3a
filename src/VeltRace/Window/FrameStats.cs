using System.Globalization;

namespace VeltRace.Window;

/// <summary>Frame times gathered for --stats and the line printed from them at exit.</summary>
internal sealed class FrameStats
{
    private double[] _millis = new double[4096];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        // Doubling keeps the growth to a handful of copies over a long session.
        if (Count == _millis.Length) Array.Resize(ref _millis, _millis.Length * 2);
        _millis[Count++] = milliseconds;
    }

    /// <summary>"frames=N median=X.XXms p95=Y.YYms": the middle value (mean of the two middle ones for an even count) and the nearest-rank 95th percentile.</summary>
    public string Summary()
    {
        if (Count == 0) return "frames=0 median=0.00ms p95=0.00ms";
        var sorted = _millis.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * n) - 1, 0, n - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"frames={n} median={median:F2}ms p95={p95:F2}ms");
    }
}
