using Velt.Engine;

namespace Velt.Game.Tests;

/// <summary>
/// Frames for tests of real exchanges with a loopback server: before each frame of 1/60 s of game
/// time, the exchange under way (if any) is waited for, so a frame sees the answer as soon as there
/// is one and nothing depends on how fast the machine is. Time limits of the exchanges run on the
/// runtime's fake wall clock, which only the test moves.
/// </summary>
internal static class ExchangeFrames
{
    /// <summary>Frames enough for every retry a test sets up (game-time waits of a few seconds).</summary>
    public const int MaxFrames = 2000;

    /// <summary>
    /// Fails a test whose exchange never ends (an answer held by the server that a cancel or a
    /// timeout should have cut): a hang guard only, never reached while the code works.
    /// </summary>
    internal static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    /// <summary>Runs frames until <paramref name="done"/>; <paramref name="inFrame"/> is told when each frame begins and ends.</summary>
    public static void Until(EngineRuntime runtime, Func<Task> underWay, Func<bool> done, Action<bool>? inFrame = null)
    {
        for (int i = 0; i < MaxFrames && !done(); i++) Frame(runtime, underWay, inFrame);
        Assert.True(done(), $"not there after {MaxFrames} frames");
    }

    /// <summary>Runs <paramref name="frames"/> frames, each after the exchange under way has ended.</summary>
    public static void Run(EngineRuntime runtime, Func<Task> underWay, int frames)
    {
        for (int i = 0; i < frames; i++) Frame(runtime, underWay, null);
    }

    private static void Frame(EngineRuntime runtime, Func<Task> underWay, Action<bool>? inFrame)
    {
        Assert.True(underWay().Wait(HangGuard), "an exchange never ended");
        inFrame?.Invoke(true);
        runtime.RunFrame(1 / 60.0);
        inFrame?.Invoke(false);
    }
}
