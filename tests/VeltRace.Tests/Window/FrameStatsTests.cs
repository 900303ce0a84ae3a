using VeltRace.Window;

namespace VeltRace.Tests.Window;

/// <summary>The frame times --stats sums up at exit.</summary>
public sealed class FrameStatsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-stats-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_summary_gives_the_median_and_the_nearest_rank_95th_percentile()
    {
        var stats = new FrameStats();
        Assert.Equal("frames=0 median=0.00ms p95=0.00ms full_median=0.00ms full_p95=0.00ms cpu_per_frame=0.00ms", stats.Summary());
        // 1..100 ms in a shuffled order, past the first buffer size once; the full frames twice as long.
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < 100; i++) stats.Add(((i * 37) % 100) + 1, 2 * (((i * 37) % 100) + 1));
        }
        // 4 s of processor time (a renderer's threads beside the game's) over 5,000 frames.
        stats.SetCpuTime(TimeSpan.FromSeconds(4));
        Assert.Equal("frames=5000 median=50.50ms p95=95.00ms full_median=101.00ms full_p95=190.00ms cpu_per_frame=0.80ms", stats.Summary());

        var odd = new FrameStats();
        foreach (double ms in new[] { 3.0, 1.004, 2.5 }) odd.Add(ms, 10 - ms);
        odd.SetCpuTime(TimeSpan.FromMilliseconds(10));
        Assert.Equal("frames=3 median=2.50ms p95=3.00ms full_median=7.50ms full_p95=9.00ms cpu_per_frame=3.33ms", odd.Summary());
    }

    [Fact]
    public void Stats_print_one_line_of_frame_times_at_exit()
    {
        var run = HostRun.Of("--headless", "--frames", "30", "--stats", "--settings", Path.Combine(_dir, "settings.json"));

        Assert.Equal(0, run.ExitCode);
        string line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Matches(@"^frames=30 median=(\d+\.\d\d)ms p95=(\d+\.\d\d)ms full_median=\1ms full_p95=\2ms cpu_per_frame=\d+\.\d\dms$", line);
    }
}
