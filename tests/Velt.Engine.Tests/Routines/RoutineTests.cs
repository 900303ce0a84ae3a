/*
 * Runs routines in a real runtime, frame by frame, and checks when their steps run and what ends
 * them. xUnit builds a new instance per test, so the runtime, its frame counter, the owner and the
 * log start fresh. Steps writes frame numbers to the shared log, Frames advances the clock, and
 * the tests compare the log with the frames they expect.
 */
namespace Velt.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly Owner _owner;
    private readonly List<string> _log = [];

    public RoutineTests() => _owner = _rt.Scenes.ActiveScene.CreateObject("Owner").AddComponent<Owner>();

    public void Dispose() => _rt.Dispose();

    private sealed class Owner : Component;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(1 / 60.0);
    }

    private IEnumerator<RoutineStep> Steps(string name, double seconds)
    {
        _log.Add($"{name} start");
        yield return Wait.Seconds(seconds);
        _log.Add($"{name} waited at frame {_rt.Clock.FrameCount}");
        yield return Wait.NextFrame;
        _log.Add($"{name} next at frame {_rt.Clock.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_later_ones_after_their_game_time_or_frame_wait()
    {
        var routine = _owner.StartRoutine(Steps("a", 0.2));
        Assert.Equal(["a start"], _log);
        Frames(11);
        // 11/60 s is about 0.183 s, still short of the wait.
        Assert.Single(_log);
        Frames(1); // 12 frames of 1/60 s make the 0.2 s
        Frames(1);
        Assert.Equal(["a start", "a waited at frame 12", "a next at frame 13"], _log);
        Assert.False(routine.IsRunning);

        // A paused clock holds a game-time wait; a zero wait is the next frame, never the same call.
        _log.Clear();
        _owner.StartRoutine(Steps("b", 0.1));
        _owner.StartRoutine(Steps("c", 0));
        _rt.Clock.TimeScale = 0;
        Frames(30);
        Assert.Equal(["b start", "c start", "c waited at frame 14", "c next at frame 15"], _log);
        _rt.Clock.TimeScale = 1;
        Frames(6);
        // Frames still count while paused: 13 + 30 = 43, and 0.1 s takes 6 more, giving 49.
        Assert.Equal("b waited at frame 49", _log[^1]);
    }

    [Fact]
    public void A_routine_outlives_its_owner_being_disabled_but_ends_with_its_destruction_or_a_stop()
    {
        _owner.StartRoutine(Steps("kept", 0.1));
        _owner.Enabled = false;
        _owner.SceneObject.SetActive(false);
        Frames(8);
        Assert.Equal(["kept start", "kept waited at frame 6", "kept next at frame 7"], _log);

        _log.Clear();
        _owner.SceneObject.SetActive(true);
        var stopped = _owner.StartRoutine(Steps("stopped", 0.1));
        _owner.StartRoutine(Steps("destroyed", 0.1));
        stopped.Stop();
        // Two frames are short of 0.1 s, so the destruction lands during the wait; ten more would
        // have passed its end.
        Frames(2);
        _rt.Destroy(_owner);
        Frames(10);
        Assert.Equal(["stopped start", "destroyed start"], _log);
        Assert.Equal(0, _rt.Streams.Frames.Count);

        // A destroyed owner still accepts the call, but the routine's body is never entered, so
        // the log keeps its two entries.
        var late = _owner.StartRoutine(Steps("late", 0));
        Assert.False(late.IsRunning);
        Assert.Equal(2, _log.Count);
    }
}
