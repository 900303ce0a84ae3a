/*
 * Checks when and in what order event listeners answer a raise, by stepping an engine runtime
 * frame by frame. The constructor loads an empty scene and subscribes to a shared probe event, so
 * a listener whose response raises the probe leaves the frame number of that response in one list.
 * Tests raise the event under test either by hand between frames or from a component inside a
 * chosen frame, then compare the recorded frames or values. A raise made before the first frame,
 * with no delay, is answered on frame 1.
 */
using R3;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Events;

/// <summary>
/// Listeners respond through their callback lists; the lists here call <c>Raise</c> on probe events,
/// whose streams record what arrived and on which frame.
/// </summary>
public sealed class ListenerTests : IDisposable
{
    // Below the longest frame the clock runs (0.16 s), and exact in binary.
    private const double Eighth = 0.125;

    private readonly EngineRuntime _rt = new();
    private readonly Scene _scene;
    private readonly GameEvent _probe = new() { Name = "probe" };
    private readonly List<long> _responseFrames = [];

    public ListenerTests()
    {
        // Listeners are components and need a scene object to sit on, so a scene must be loaded
        // before a test can add one.
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        _scene = _rt.Scenes.LoadNow("S");
        _probe.AsObservable().Subscribe(_ => _responseFrames.Add(_rt.Clock.FrameCount));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Sets the event and the delay before attaching the component. Tests raise right after this
    /// returns and expect to be heard, so the event has to be in place by the time the component is
    /// attached.
    /// </summary>
    private T Add<T>(T listener, GameEventBase listened, float delay = 0f) where T : Component
    {
        listener.With("_event", listened).With("startDuration", delay);
        _scene.CreateObject(typeof(T).Name).AddComponent(listener);
        return listener;
    }

    private GameEventListener Untyped(GameEventBase listened, float delay = 0f) =>
        Add(new GameEventListener().With("_response", new CallbackList().Add(_probe, "Raise")), listened, delay);

    /// <summary>
    /// Eight frames of the default length make exactly one second, so a delay of 1 s falls due on
    /// the eighth frame after the raise, with no rounding to blur the count.
    /// </summary>
    private void Frames(int n, double dt = Eighth)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(dt);
    }

    /// <summary>Raises its event on one chosen frame, from the per-frame moment.</summary>
    private sealed class RaiseOnFrame(GameEventBase e, long frame, Action? then = null) : Component, IFrameUpdate
    {
        /// <summary>
        /// Runs every frame but acts on one only. The follow-up action runs after the raise has
        /// returned and still within that frame, which lets a test queue a destruction behind a
        /// response that is already scheduled.
        /// </summary>
        public void OnFrame()
        {
            if (Runtime.Clock.FrameCount != frame) return;
            e.Raise();
            then?.Invoke();
        }
    }

    /// <summary>
    /// The raise comes in frame 3 and the response in frame 4. The subscriber stores how many
    /// responses existed when it was called: 0 shows it ran before the response, while the starting
    /// -1 would show it never ran. A negative delay has to act like none.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_a_delay_the_response_comes_on_the_next_frame_after_the_raise_and_its_subscribers(float delay)
    {
        var e = new GameEvent();
        Untyped(e, delay);
        int seenBySubscriber = -1;
        e.AsObservable().Subscribe(_ => seenBySubscriber = _responseFrames.Count);
        _scene.CreateObject("raiser").AddComponent(new RaiseOnFrame(e, 3));
        Frames(5);
        Assert.Equal(0, seenBySubscriber);
        Assert.Equal([4L], _responseFrames);
    }

    /// <summary>
    /// Frames go on being counted while the time scale is 0, but the delay does not advance. The
    /// response to a 2 s delay therefore lands on frame 8 + 20 + 6 + 2 = 36, although only 16 of
    /// those frames moved game time.
    /// </summary>
    [Fact]
    public void A_delay_counts_game_time_and_waits_while_the_clock_is_stopped()
    {
        var e = new GameEvent();
        Untyped(e, 2f);
        e.Raise();
        Frames(8); // 1 s
        _rt.Clock.TimeScale = 0;
        Frames(20);
        _rt.Clock.TimeScale = 1;
        Frames(6); // 1.75 s
        Assert.Empty(_responseFrames);
        Frames(2); // 2 s
        Assert.Equal([36L], _responseFrames);
    }

    /// <summary>
    /// The first raise, at time 0 with a 1 s delay, is due on frame 8 even though the listener is
    /// disabled after frame 4. The second raise would have been due on frame 12, so the 16 extra
    /// frames give it ample time to show up if it had been heard.
    /// </summary>
    [Fact]
    public void Disabling_keeps_a_scheduled_response_but_stops_hearing_later_raises()
    {
        var e = new GameEvent();
        var listener = Untyped(e, 1f);
        e.Raise();
        Frames(4);
        listener.Enabled = false;
        Assert.Equal(0, e.ListenerCount);
        e.Raise();
        Frames(4);
        Assert.Equal([8L], _responseFrames);
        Frames(16);
        Assert.Single(_responseFrames);
    }

    /// <summary>
    /// The raises are half a second apart with a delay of 1 s, so the value 3 arrives after eight
    /// frames and the value 7 after twelve. A listener holding a single timer or a single latest
    /// value would lose the 3 or deliver 7 twice.
    /// </summary>
    [Fact]
    public void Each_raise_schedules_its_own_response_with_its_value_given_to_both_lists_in_order()
    {
        var e = new IntGameEvent();
        var probeA = new IntGameEvent();
        var probeB = new IntGameEvent();
        var probeC = new IntGameEvent();
        var got = new List<string>();
        probeA.Values.Subscribe(v => got.Add($"_response {v}"));
        probeB.Values.Subscribe(v => got.Add($"response {v}"));
        probeC.Values.Subscribe(v => got.Add($"own list only {v}"));
        Add(new IntGameEventListener()
            .With("_response", new IntCallbackList().AddRaised(probeA, "Raise"))
            .With("response", new IntCallbackList().AddRaised(probeB, "Raise")), e, 1f);
        // Registered later, so heard first; with no first list its own list still gets the value.
        Add(new IntGameEventListener().With("response", new IntCallbackList().AddRaised(probeC, "Raise")), e, 1f);

        e.Raise(3);
        Frames(4);
        e.Raise(7);
        Frames(4);
        Assert.Equal(["own list only 3", "_response 3", "response 3"], got);
        Frames(4);
        Assert.Equal(["own list only 3", "_response 3", "response 3", "own list only 7", "_response 7", "response 7"], got);
    }

    /// <summary>
    /// Raising with a value reaches both listeners, while raising without one reaches only the
    /// untyped one. That gives two probe responses on frame 1, but a single typed value.
    /// </summary>
    [Fact]
    public void The_untyped_listener_hears_both_raises_of_a_typed_event_and_the_typed_one_only_its_own()
    {
        var e = new IntGameEvent();
        Untyped(e);
        var typedProbe = new IntGameEvent();
        var typedGot = new List<int>();
        typedProbe.Values.Subscribe(typedGot.Add);
        Add(new IntGameEventListener().With("response", new IntCallbackList().AddRaised(typedProbe, "Raise")), e);

        e.Raise(3);
        e.Raise();
        Frames(1);
        Assert.Equal(2, _responseFrames.Count);
        Assert.Equal([3], typedGot);
    }

    [Fact]
    public void An_event_changed_while_disabled_is_the_only_one_registered_after_enabling()
    {
        var oldEvent = new GameEvent();
        var newEvent = new GameEvent();
        var listener = Untyped(oldEvent);
        // The event is swapped while the listener is registered nowhere. Enabling reads the field
        // again, so the counts afterwards tell whether the old registration was left behind.
        listener.Enabled = false;
        listener.With("_event", newEvent);
        listener.Enabled = true;
        Assert.Equal(0, oldEvent.ListenerCount);
        Assert.Equal(1, newEvent.ListenerCount);
        Assert.Same(newEvent, listener.GameEvent);

        oldEvent.Raise();
        Frames(1);
        Assert.Empty(_responseFrames);
        newEvent.Raise();
        Frames(1);
        Assert.Single(_responseFrames);
    }

    [Fact]
    public void Without_an_event_a_listener_does_nothing_and_a_destroyed_one_drops_what_it_had_scheduled()
    {
        // This listener never gets an event. Turning it off and on takes it through unregistering
        // and registering with nothing to register on, which must not throw.
        var idle = new GameEventListener().With("_response", new CallbackList().Add(_probe, "Raise"));
        _scene.CreateObject("idle").AddComponent(idle);
        idle.Enabled = false;
        idle.Enabled = true;

        var nextFrame = new GameEvent();
        var untyped = Untyped(nextFrame, 0f);
        var delayed = new IntGameEvent();
        var typedProbe = new IntGameEvent();
        var typedGot = new List<int>();
        typedProbe.Values.Subscribe(typedGot.Add);
        var typed = Add(new IntGameEventListener().With("response", new IntCallbackList().AddRaised(typedProbe, "Raise")), delayed, 1f);
        delayed.Raise(1);
        // Only the typed listener has a delay in seconds, and its raise has just put one entry on
        // the time stream. The untyped one has not been raised yet.
        Assert.Equal(1, _rt.Streams.Time.PendingCount);
        // Raised on frame 1 with its destruction queued in the same frame: the response was due on frame 2.
        _scene.CreateObject("raiser").AddComponent(new RaiseOnFrame(nextFrame, 1, () =>
        {
            _rt.Destroy(untyped.SceneObject);
            _rt.Destroy(typed.SceneObject);
        }));
        Frames(2);
        Assert.Equal(0, _rt.Streams.Time.PendingCount);
        Assert.Equal(0, _rt.Streams.Frames.Count);
        // Together with the two frames before, this makes 1.25 s, which is past the 1 s the typed
        // response was scheduled for.
        Frames(8);
        Assert.Empty(_responseFrames);
        Assert.Empty(typedGot);
    }
}
