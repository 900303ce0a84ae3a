/*
 * Pins down how GameEvent and its int-carrying form call listeners, callbacks and stream
 * subscribers: in which order, how often, and what happens when entries change or throw during a
 * raise. Most tests let each party append its name to _calls and compare the whole list, so a
 * wrong order, a missing call and a repeated one all show. The test framework creates a new
 * instance for each case, so _calls starts empty; within a test it keeps growing unless cleared.
 */
using R3;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Events;

public sealed class GameEventTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Implements both listener interfaces, so a test must cast it when adding it to a typed event,
    /// to choose which kind it registers as. The log tells them apart: a plain call adds "A", a
    /// typed one "A(5)".
    /// </summary>
    private sealed class Listener(string name, List<string> calls) : IGameEventListener, IGameEventListener<int>
    {
        /// <summary>
        /// Runs after the name is logged, letting a test change the event from inside a raise.
        /// </summary>
        public Action? OnRaise;

        public void OnEventRaised()
        {
            calls.Add(name);
            OnRaise?.Invoke();
        }

        public void OnEventRaised(int value) => calls.Add($"{name}({value})");
    }

    [Fact]
    public void A_raise_calls_listeners_newest_first_then_callbacks_newest_first_then_subscribers_oldest_first()
    {
        var e = new GameEvent();
        e.Raise(); // nothing registered: no effect
        e.AddListener(new Listener("A", _calls));
        e.AddListener(new Listener("B", _calls));
        e.AddListener(() => _calls.Add("C1"));
        e.AddListener(() => _calls.Add("C2"));
        using var s1 = e.AsObservable().Subscribe(_ => _calls.Add("S1"));
        using var s2 = e.AsObservable().Subscribe(_ => _calls.Add("S2"));
        e.Raise();
        Assert.Equal(["B", "A", "C2", "C1", "S1", "S2"], _calls);
        Assert.Empty(e.StackTraces);
    }

    [Fact]
    public void The_same_listener_or_callback_registers_once_and_one_removal_removes_it()
    {
        var e = new GameEvent();
        var a = new Listener("A", _calls);
        Action c = () => _calls.Add("C");
        e.AddListener(a);
        e.AddListener(a);
        e.AddListener(c);
        e.AddListener(c);
        e.Raise();
        e.RemoveListener(a);
        e.RemoveListener(c);
        // The second removal finds nothing and has no effect. The final list covers both raises:
        // one "A" and one "C" from the first, nothing from the second.
        e.RemoveListener(c);
        e.Raise();
        Assert.Equal(["A", "C"], _calls);
    }

    [Fact]
    public void A_typed_raise_feeds_both_listener_kinds_and_the_typed_stream_but_not_the_unit_stream()
    {
        var e = new IntGameEvent();
        var l1 = new Listener("L1", _calls);
        var l2 = new Listener("L2", _calls);
        e.AddListener((IGameEventListener<int>)l1);
        e.AddListener((IGameEventListener)l2);
        e.AddListener(v => _calls.Add($"C1({v})"));
        e.AddListener(() => _calls.Add("C2"));
        using var typed = e.Values.Subscribe(v => _calls.Add($"T({v})"));
        using var unit = e.AsObservable().Subscribe(_ => _calls.Add("U"));

        e.Raise(5);
        // Within listeners, and again within callbacks, the typed kind goes before the plain one.
        // "U" is missing because a raise with a value feeds Values only; the plain raise below
        // does the reverse and reaches no typed entry.
        Assert.Equal(["L1(5)", "L2", "C1(5)", "C2", "T(5)"], _calls);

        _calls.Clear();
        e.Raise();
        Assert.Equal(["L2", "C2", "U"], _calls);

        _calls.Clear();
        // Called without a value, RemoveAll clears the plain listener and callback but leaves the
        // typed ones, which still answer the next raise.
        e.RemoveAll();
        e.Raise(1);
        Assert.Equal(["L1(1)", "C1(1)", "T(1)"], _calls);
        Assert.Equal("GameEventBase<Int32>", e.ToString());
    }

    [Fact]
    public void Entries_added_or_removed_during_a_raise_take_effect_from_the_next_raise()
    {
        var e = new GameEvent();
        var late = new Listener("late", _calls);
        var first = new Listener("first", _calls);
        var second = new Listener("second", _calls);
        // Newest first: "second" runs before "first" and removes it mid-raise, then adds "late".
        second.OnRaise = () =>
        {
            e.RemoveListener(first);
            e.AddListener(late);
        };
        e.AddListener(first);
        e.AddListener(second);
        IDisposable? added = null;
        using var s = e.AsObservable().Subscribe(_ =>
        {
            _calls.Add("S");
            // The assignment happens only once, so the second raise does not add another late
            // subscriber.
            added ??= e.AsObservable().Subscribe(_ => _calls.Add("S-late"));
        });

        e.Raise();
        // "first" is still called although "second" removed it moments earlier, and neither "late"
        // nor "S-late" is heard yet: this raise keeps to the entries it started with.
        Assert.Equal(["second", "first", "S"], _calls);
        _calls.Clear();
        second.OnRaise = null;
        e.Raise();
        Assert.Equal(["late", "second", "S", "S-late"], _calls);
        added!.Dispose();
    }

    /// <summary>
    /// The cases end the oldest, the newest, the last three from the back, a block of 23 out of
    /// order, and 24 scattered ones, so gaps arise at the front, at the back and in between.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 39 })]
    [InlineData(new[] { 39, 38, 37 })]
    [InlineData(new[] { 5, 6, 7, 0, 1, 2, 3, 4, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22 })]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 25, 27, 29, 31, 33, 35, 37, 39, 0, 2, 4, 6 })]
    public void Subscriptions_ended_in_any_order_leave_the_rest_called_in_order_with_later_ones_after_them(int[] ended)
    {
        // Forty subscribers, as a crowd's are, ended in the given order (enough of them to close the
        // gaps up), then three more: every live one is called once a raise, oldest first.
        var e = new GameEvent();
        var subscriptions = new List<IDisposable>();
        for (int i = 0; i < 40; i++)
        {
            // Declared inside the loop so that each callback captures its own name; capturing i
            // would make them all share its final value.
            string name = $"S{i}";
            subscriptions.Add(e.AsObservable().Subscribe(_ => _calls.Add(name)));
        }
        foreach (int i in ended) subscriptions[i].Dispose();
        // Ending one twice changes nothing.
        subscriptions[ended[0]].Dispose();
        for (int i = 40; i < 43; i++)
        {
            string name = $"S{i}";
            subscriptions.Add(e.AsObservable().Subscribe(_ => _calls.Add(name)));
        }
        e.Raise();
        // Subscription order equals index order, so the expected list is 0 to 42 without the ended
        // ones. Ending only 39, for instance, leaves 42 names, with S40 directly after S38.
        var expected = Enumerable.Range(0, 43).Where(i => !ended.Contains(i)).Select(i => $"S{i}").ToList();
        Assert.Equal(expected, _calls);
        Assert.Equal(expected.Count, e.SubscriberCount);
        foreach (var s in subscriptions) s.Dispose();
        _calls.Clear();
        e.Raise();
        Assert.Empty(_calls);
        Assert.Equal(0, e.SubscriberCount);
    }

    [Fact]
    public void Subscriptions_ended_during_a_raise_are_not_called_again_and_disturb_none_of_the_others()
    {
        // A subscriber ends the twenty before it (enough to close the gaps up) and the last; a later
        // one ends itself. An ended
        // subscriber hears nothing more, even from the raise that ended it; every other one is called once.
        var e = new GameEvent();
        var subscriptions = new IDisposable[30];
        for (int i = 0; i < subscriptions.Length; i++)
        {
            int k = i;
            subscriptions[i] = e.AsObservable().Subscribe(_ =>
            {
                _calls.Add($"S{k}");
                // When S22 runs, 1 to 20 have already been called in this raise but 29 has not, so
                // the first raise logs 0 to 28. Unlike a removed listener, an ended subscriber is
                // skipped at once.
                if (k == 22)
                {
                    for (int j = 1; j <= 20; j++) subscriptions[j].Dispose();
                    subscriptions[29].Dispose();
                }
                if (k == 25) subscriptions[25].Dispose();
            });
        }
        e.Raise();
        Assert.Equal(Enumerable.Range(0, 29).Select(i => $"S{i}"), _calls);
        _calls.Clear();
        e.Raise();
        // Left are 0, 21 to 24 and 26 to 28, eight in all. S22 disposes the same handles again
        // here, without effect.
        Assert.Equal(Enumerable.Range(0, 29).Where(i => i is 0 or (> 20 and not 25)).Select(i => $"S{i}"), _calls);
        Assert.Equal(8, e.SubscriberCount);
        foreach (var s in subscriptions) s.Dispose();
    }

    [Fact]
    public void A_failure_in_a_listener_callback_or_subscriber_ends_the_raise_and_reaches_the_raiser()
    {
        var e = new GameEvent();
        e.AddListener(() => _calls.Add("callback"));
        using var s1 = e.AsObservable().Subscribe(_ => throw new InvalidOperationException("subscriber"));
        using var s2 = e.AsObservable().Subscribe(_ => _calls.Add("after"));
        // Subscribers run oldest first, so the throwing one stops the raise before "after" is
        // logged; the callback had already run, since callbacks precede subscribers.
        var ex = Assert.Throws<InvalidOperationException>(e.Raise);
        Assert.Equal("subscriber", ex.Message);
        Assert.Equal(["callback"], _calls);

        var f = new GameEvent();
        f.AddListener(() => _calls.Add("never"));
        // Added last and therefore called first, so its exception keeps "never" from running. The
        // list still holds only the entry from the first event.
        f.AddListener(() => throw new ArgumentException("callback"));
        Assert.Throws<ArgumentException>(f.Raise);
        Assert.Equal(["callback"], _calls);
    }

    [Fact]
    public void A_nested_raise_runs_to_its_end_before_the_outer_raise_goes_on()
    {
        var outer = new GameEvent();
        var inner = new GameEvent();
        inner.AddListener(() => _calls.Add("inner"));
        outer.AddListener(() => _calls.Add("outer-1"));
        // The newest callback runs first and raises the other event in its middle, so "inner" has
        // to appear before "outer-1", which is still waiting its turn.
        outer.AddListener(() =>
        {
            _calls.Add("outer-2");
            inner.Raise();
        });
        outer.Raise();
        Assert.Equal(["outer-2", "inner", "outer-1"], _calls);
    }

    [Fact]
    public void Developer_descriptions_compare_by_exact_text()
    {
        DeveloperDescription d = "Start of a race";
        Assert.True(d.Equals("Start of a race"));
        // A difference in case alone makes the texts unequal.
        Assert.False(d.Equals("start of a race"));
        Assert.True(d.Equals(new DeveloperDescription("Start of a race")));
        Assert.False(d.Equals(null));
        Assert.Equal("", new GameEvent().DeveloperDescription.ToString());
    }
}
