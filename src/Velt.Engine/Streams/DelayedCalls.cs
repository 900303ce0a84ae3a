namespace Velt.Engine;

/// <summary>
/// Calls scheduled on the game clock for a component, without allocating: the cheap form of a
/// one-shot timer for work that recurs often (an AI runner's look-ahead). A call fires in the timer
/// phase of a later frame once its delay has passed, in due order; a call whose component has been
/// destroyed is dropped. Disabling the component cancels only the calls scheduled with
/// <c>endWhenDisabled</c>: those are the allocation-free form of a timer stream taken until disable.
/// </summary>
public sealed class DelayedCalls
{
    private readonly GameClock _clock;
    private PriorityQueue<Entry, (long due, long seq)> _queue = new();
    private readonly List<Entry> _deferred = [];
    private long _seq;
    private bool _advancing;

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int PendingCount => _queue.Count + _deferred.Count;

    /// <summary>Calls <paramref name="call"/> with <paramref name="owner"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Schedule(Component owner, double delaySeconds, Action<Component> call, bool endWhenDisabled = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(call);
        long due = _clock.TimeTicks + (long)Math.Round(Math.Max(0, delaySeconds) * TimeSpan.TicksPerSecond);
        // A call that ends with the enabled period remembers which period it belongs to.
        int period = endWhenDisabled ? (owner.IsActiveAndEnabled ? owner.enabledPeriodCount : -1) : 0;
        var entry = new Entry(owner, call, due, _seq++, period);
        if (_advancing) _deferred.Add(entry);
        else _queue.Enqueue(entry, (entry.Due, entry.Seq));
    }

    internal void Advance()
    {
        long now = _clock.TimeTicks;
        _advancing = true;
        try
        {
            while (_queue.TryPeek(out var entry, out var key) && key.due <= now)
            {
                _queue.Dequeue();
                if (entry.Owner.IsDestroyed) continue;
                if (entry.Period != 0 && (!entry.Owner.IsActiveAndEnabled || entry.Owner.enabledPeriodCount != entry.Period)) continue;
                entry.Call(entry.Owner);
            }
        }
        finally
        {
            _advancing = false;
            foreach (var e in _deferred) _queue.Enqueue(e, (e.Due, e.Seq));
            _deferred.Clear();
        }
    }

    /// <summary>Drops the calls of destroyed components, so a discarded scene leaves none behind.</summary>
    internal void Purge()
    {
        if (_queue.Count == 0) return;
        var kept = new PriorityQueue<Entry, (long due, long seq)>();
        foreach (var (entry, priority) in _queue.UnorderedItems)
        {
            if (!entry.Owner.IsDestroyed) kept.Enqueue(entry, priority);
        }
        _queue = kept;
    }

    private readonly record struct Entry(Component Owner, Action<Component> Call, long Due, long Seq, int Period);
}
