/*
 * Tests the runtime's clock and the streams driven by it: fixed physics steps, timers, intervals,
 * value watches and the operators that end or gate a subscription. Nothing waits on real time; a
 * test passes frame lengths to RunFrame, directly or through Run, and reads the clock or what its
 * subscribers collected. Timers follow scaled game time, while frame counts go on during a pause.
 * Each test has its own runtime, so counts start at zero.
 */
using R3;
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class ClockAndStreamTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private const double Frame = 1 / 60.0;

    public void Dispose() => _rt.Dispose();

    private void Run(double seconds, double frame = Frame)
    {
        // Rounds because a quotient such as 1 / (1 / 60.0) need not come out whole, and truncating
        // could lose a frame. It also means Run(0.99) is 59 frames and Run(0.02) is one.
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) _rt.RunFrame(frame);
    }

    [Theory]
    [InlineData(1 / 60.0, 60, 50)]
    [InlineData(0.02, 50, 50)]
    [InlineData(0.05, 20, 50)]
    [InlineData(1.0, 1, 8)] // a stall runs at most 8 steps and drops the rest
    public void The_fixed_step_runs_from_an_accumulator(double frame, int frames, long expectedSteps)
    {
        for (int i = 0; i < frames; i++) _rt.RunFrame(frame);
        // Steps are 0.02 s long, so 60 frames of 1/60 s hold 1 / 0.02 = 50 of them, though no
        // frame length divides evenly into steps.
        Assert.Equal(expectedSteps, _rt.Clock.PhysicsStepCount);
        Assert.Equal(frames, _rt.Clock.FrameCount);
    }

    [Fact]
    public void Time_scale_zero_pauses_game_time_and_physics()
    {
        _rt.Clock.TimeScale = 0;
        Run(1);
        Assert.Equal(0, _rt.Clock.Time);
        Assert.Equal(0, _rt.Clock.PhysicsStepCount);
        Assert.Equal(1, _rt.Clock.UnscaledTime, 6);
    }

    [Fact]
    public void A_zero_timer_fires_on_the_next_rendered_frame_never_inside_the_call_even_when_paused()
    {
        var fired = new List<long>();
        _rt.RunFrame(Frame);
        _rt.Streams.Timer(0).Subscribe(_ => fired.Add(_rt.Clock.FrameCount));
        Assert.Empty(fired);
        // A zero timer is due at once in game time, so a stopped clock does not hold it back. It
        // fires in frame 2 and not again in frame 3.
        _rt.Clock.TimeScale = 0;
        _rt.RunFrame(Frame);
        _rt.RunFrame(Frame);
        Assert.Equal([2L], fired);
    }

    [Fact]
    public void A_zero_timer_started_in_a_physics_step_waits_for_the_next_frame()
    {
        var fired = new List<long>();
        // Take(1) lets one physics step start one timer; without it the second frame's step would
        // start another.
        using var sub = _rt.Streams.EveryPhysicsStep().Take(1)
            .Subscribe(_ => _rt.Streams.Timer(0).Subscribe(_ => fired.Add(_rt.Clock.FrameCount)));
        _rt.RunFrame(0.02); // frame 1: its step schedules the timer
        Assert.Empty(fired);
        _rt.RunFrame(0.02);
        Assert.Equal([2L], fired);
    }

    [Fact]
    public void Timers_run_on_game_time_and_wait_while_the_clock_is_stopped()
    {
        double firedAt = -1;
        _rt.Streams.Timer(2).Subscribe(_ => firedAt = _rt.Clock.Time);
        Run(1);
        _rt.Clock.TimeScale = 0;
        Run(5);
        Assert.Equal(-1, firedAt);
        _rt.Clock.TimeScale = 1;
        // 60 + 59 frames reach about 1.983 s of game time, just short of 2; the one frame below
        // reaches it. The 5 s spent stopped add nothing.
        Run(0.99);
        Assert.Equal(-1, firedAt);
        Run(0.02);
        Assert.InRange(firedAt, 2.0 - 1e-9, 2.0 + Frame);
    }

    [Fact]
    public void An_interval_ticks_once_per_period_even_within_one_long_frame()
    {
        int ticks = 0;
        using var sub = _rt.Streams.Interval(0.04).Subscribe(_ => ticks++);
        _rt.RunFrame(0.15);
        // 0.15 / 0.04 = 3.75, so three whole periods have passed and the rest carries no tick.
        Assert.Equal(3, ticks);
    }

    [Theory]
    [InlineData(3600.0 * 10, 1.0)] // a laptop asleep overnight
    [InlineData(3600.0 * 72, 1.0)]
    [InlineData(1e308, 1.0)]
    [InlineData(1 / 60.0, 1e9)] // a time scale no game sets
    public void A_frame_past_the_bound_advances_the_game_by_the_bound(double frame, double timeScale)
    {
        int ticks = 0;
        using var sub = _rt.Streams.Interval(0.02).Subscribe(_ => ticks++);
        // An ordinary frame runs before the measurement, so first-use costs are less likely to
        // count in the allocation below.
        _rt.RunFrame(Frame);
        _rt.Clock.TimeScale = timeScale;
        double before = _rt.Clock.Time;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _rt.RunFrame(frame);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.InRange(_rt.Clock.Time - before, 0, GameClock.MaxFrameSeconds + 1e-12);
        Assert.InRange(_rt.Clock.UnscaledDeltaTime, 0, GameClock.MaxFrameSeconds);
        // The periodic timer catches up only the periods the bound holds, not one per missed period.
        Assert.InRange(ticks, 0, 1 + (int)Math.Ceiling(GameClock.MaxFrameSeconds / 0.02));
        Assert.InRange(allocated, 0, 64 * 1024);
        // Game time and physics agree: nothing owed is dropped at the bound.
        Assert.Equal(_rt.Clock.PhysicsStepCount * GameClock.StepSeconds, _rt.Clock.Time, 0.02);
    }

    /// <summary>
    /// A reference type, so the watch's selector reads the same object the test changes.
    /// </summary>
    private sealed class Holder
    {
        public int Value;
    }

    [Fact]
    public void A_value_watch_delivers_the_current_value_at_once_then_changes_once_per_frame()
    {
        var holder = new Holder { Value = 4 };
        var seen = new List<int>();
        using var sub = _rt.Streams.EveryValueChanged(holder, h => h.Value).Subscribe(seen.Add);
        Assert.Equal([4], seen);
        _rt.RunFrame(Frame);
        holder.Value = 5;
        holder.Value = 6;
        // The watch samples once per frame, so the 5 written and overwritten between frames is
        // never seen; the frame after it finds no change and delivers nothing.
        _rt.RunFrame(Frame);
        _rt.RunFrame(Frame);
        Assert.Equal([4, 6], seen);
    }

    private sealed class Plain : Component;

    [Fact]
    public void Take_until_disable_ends_the_subscription_and_leaves_no_registration_behind()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var scene = _rt.Scenes.LoadNow("S");
        var c = scene.CreateObject("o").AddComponent<Plain>();
        int steps = 0, timers = 0;
        _rt.Streams.EveryPhysicsStep().TakeUntilDisable(c).Subscribe(_ => steps++);
        _rt.Streams.Timer(1).TakeUntilDisable(c).Subscribe(_ => timers++);
        _rt.RunFrame(0.02);
        c.Enabled = false;
        // Two seconds go well past the timer's one second, so it would have fired had it survived
        // the disable.
        Run(2, 0.02);
        Assert.Equal(1, steps);
        Assert.Equal(0, timers);
        // Silence alone could hide a leak; these counts show the step and timer registrations are
        // really removed.
        Assert.Equal(0, _rt.Streams.PhysicsSteps.Count);
        Assert.Equal(0, _rt.Streams.Time.PendingCount);
    }

    [Fact]
    public void Skip_until_passes_values_from_the_other_streams_first_value_on()
    {
        var gate = new Subject<Unit>();
        var seen = new List<int>();
        int n = 0;
        // The counter sits before the gate, so it also counts dropped frames: 1 and 2 are skipped
        // and the first value passed is 3.
        using var sub = _rt.Streams.EveryFrame().Select(_ => ++n).SkipUntil(gate).Subscribe(seen.Add);
        _rt.RunFrame(Frame);
        _rt.RunFrame(Frame);
        gate.OnNext(Unit.Default);
        _rt.RunFrame(Frame);
        Assert.Equal([3], seen);
    }

    [Fact]
    public void A_failure_in_a_subscriber_leaves_the_frame_that_ran_it()
    {
        _rt.Streams.Timer(0).Subscribe(_ => throw new InvalidOperationException("boom"));
        // The exception comes out of RunFrame itself, unwrapped, rather than being swallowed by
        // the stream library's own error handling.
        var e = Assert.Throws<InvalidOperationException>(() => _rt.RunFrame(Frame));
        Assert.Equal("boom", e.Message);
        _rt.RunFrame(Frame); // the failing item is gone; the engine carries on
    }
}
