using System.Diagnostics;
using Velt.Engine;

namespace Velt.Game.Tests;

/// <summary>
/// Frames for tests that wait on a real exchange (a loopback server): each frame advances the game
/// by 1/60 s as usual, with a short real pause after it, until the condition holds or five seconds
/// of real time have passed.
/// </summary>
internal static class RealTimeFrames
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>Runs frames until <paramref name="done"/>; <paramref name="inFrame"/> is told when each frame begins and ends.</summary>
    public static void Until(EngineRuntime runtime, Func<bool> done, Action<bool>? inFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Limit) Frame(runtime, inFrame);
        Assert.True(done(), $"not there after {Limit.TotalSeconds} s of real time");
    }

    /// <summary>Runs frames for about <paramref name="realTime"/> of real time.</summary>
    public static void For(EngineRuntime runtime, TimeSpan realTime)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < realTime) Frame(runtime, null);
    }

    private static void Frame(EngineRuntime runtime, Action<bool>? inFrame)
    {
        inFrame?.Invoke(true);
        runtime.RunFrame(1 / 60.0);
        inFrame?.Invoke(false);
        Thread.Sleep(2);
    }
}
