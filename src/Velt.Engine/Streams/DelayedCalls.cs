namespace Velt.Engine;

/// <summary>
/// Calls scheduled on the game clock for a component, without allocating: the cheap form of a
/// one-shot timer for work that recurs often (an AI runner's look-ahead). A call fires in the timer
/// phase of a later frame once its delay has passed, in due order; a call whose component has been
/// destroyed is dropped. Disabling the component cancels only the calls scheduled with
/// <c>endWhenDisabled</c>: those are the allocation-free form of a timer stream taken until disable.
/// </summary>
/// <remarks>
/// The queue is a binary heap of due times, order numbers and slots, with the owners and calls in
/// a slab beside it: reordering the heap moves no references, which a crowd's thousands of
/// pending look-aheads would otherwise pay for on every step.
/// </remarks>
public sealed class DelayedCalls
{
    private readonly GameClock _clock;
    private Due[] _heap = new Due[64];
    private int _count;
    private Call[] _calls = new Call[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _callsUsed;
    private readonly List<Call> _deferred = [];
    private long _seq;
    private bool _advancing;

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int PendingCount => _count + _deferred.Count;

    /// <summary>Calls <paramref name="call"/> with <paramref name="owner"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Schedule(Component owner, double delaySeconds, Action<Component> call, bool endWhenDisabled = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(call);
        long due = _clock.TimeTicks + (long)Math.Round(Math.Max(0, delaySeconds) * TimeSpan.TicksPerSecond);
        // A call that ends with the enabled period remembers which period it belongs to.
        int period = endWhenDisabled ? (owner.IsActiveAndEnabled ? owner.enabledPeriodCount : -1) : 0;
        var entry = new Call(owner, call, due, _seq++, period);
        if (_advancing) _deferred.Add(entry);
        else Push(entry);
    }

    /// <summary>
    /// Makes room for <paramref name="pending"/> calls waiting at once, so a busy moment later (a crowd
    /// knocked down together) does not grow the queue mid-race. Never shrinks it.
    /// </summary>
    public void EnsureCapacity(int pending)
    {
        if (_heap.Length < pending) Array.Resize(ref _heap, Capacity.Doubled(_heap.Length, pending));
        if (_calls.Length < pending)
        {
            Array.Resize(ref _calls, Capacity.Doubled(_calls.Length, pending));
            Array.Resize(ref _free, _calls.Length);
        }
        // Calls scheduled by calls wait beside the queue until the advance ends.
        _deferred.EnsureCapacity(pending);
    }

    internal void Advance()
    {
        long now = _clock.TimeTicks;
        _advancing = true;
        try
        {
            while (_count > 0 && _heap[0].Ticks <= now)
            {
                int slot = _heap[0].Slot;
                var entry = _calls[slot];
                PopRoot();
                Release(slot);
                if (entry.Owner.IsDestroyed) continue;
                if (entry.Period != 0 && (!entry.Owner.IsActiveAndEnabled || entry.Owner.enabledPeriodCount != entry.Period)) continue;
                entry.Action(entry.Owner);
            }
        }
        finally
        {
            _advancing = false;
            foreach (var e in _deferred) Push(e);
            _deferred.Clear();
        }
    }

    /// <summary>Drops the calls of destroyed components, so a discarded scene leaves none behind.</summary>
    internal void Purge()
    {
        if (_count == 0) return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var d = _heap[i];
            if (_calls[d.Slot].Owner.IsDestroyed) Release(d.Slot);
            else _heap[kept++] = d;
        }
        _count = kept;
        // Heapify from the last parent down: the order of due calls is by due time and order number alone.
        for (int i = (_count / 2) - 1; i >= 0; i--) SiftDown(i);
    }

    private void Push(in Call entry)
    {
        int slot = Take();
        _calls[slot] = entry;
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var item = new Due(entry.Ticks, entry.Seq, slot);
        int i = _count++;
        var heap = _heap;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(item, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = item;
    }

    private void PopRoot()
    {
        int last = --_count;
        if (last == 0) return;
        _heap[0] = _heap[last];
        SiftDown(0);
    }

    private void SiftDown(int i)
    {
        var heap = _heap;
        int n = _count;
        var item = heap[i];
        while (true)
        {
            int child = (2 * i) + 1;
            if (child >= n) break;
            if (child + 1 < n && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], item)) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = item;
    }

    private static bool Before(in Due a, in Due b) => a.Ticks < b.Ticks || (a.Ticks == b.Ticks && a.Seq < b.Seq);

    private int Take()
    {
        if (_freeCount > 0) return _free[--_freeCount];
        if (_callsUsed == _calls.Length)
        {
            Array.Resize(ref _calls, _calls.Length * 2);
            Array.Resize(ref _free, _calls.Length);
        }
        return _callsUsed++;
    }

    private void Release(int slot)
    {
        _calls[slot] = default; // let a destroyed owner go
        _free[_freeCount++] = slot;
    }

    private readonly record struct Due(long Ticks, long Seq, int Slot);

    private readonly record struct Call(Component Owner, Action<Component> Action, long Ticks, long Seq, int Period);
}
