using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The window's pace: the display's refresh, kept by the window library's wait inside the swap. When
/// measuring (--stats), the pacer keeps the pace itself after the swap instead, so that wait does
/// not hide what a frame cost, and times each frame up to the drawing handed to the GPU and through
/// the swap.
/// </summary>
internal sealed class FramePacer
{
    private readonly double _frameSeconds;
    private long _start;
    private double _inner;

    public FramePacer(bool measure)
    {
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        int targetFps = refresh > 0 ? refresh : 60;
        SetTargetFPS(measure ? 0 : targetFps);
        _frameSeconds = 1.0 / targetFps;
        Stats = measure ? new FrameStats() : null;
    }

    public FrameStats? Stats { get; }

    public void BeginFrame() => _start = Stopwatch.GetTimestamp();

    /// <summary>Just before the swap: the batch goes out now so that its cost counts; the software renderer's work in the swap does not.</summary>
    public void BeforeSwap()
    {
        if (Stats is null) return;
        Rlgl.DrawRenderBatchActive();
        _inner = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
    }

    public void AfterSwap()
    {
        if (Stats is null) return;
        double full = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        Stats.Add(_inner, full);
        double rest = _frameSeconds - (full / 1000);
        if (rest > 0) WaitTime(rest);
    }
}
