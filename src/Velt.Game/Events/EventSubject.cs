using R3;

namespace Tessera;

/// <summary>
/// The subject behind an event's stream: subscribers are called synchronously in subscription order,
/// and an emission calls the subscribers as they were when it began (a subscription made during it
/// waits for the next one). It never completes and never signals an error: a failure in a subscriber
/// leaves the emission and reaches the code that raised.
/// </summary>
public sealed class EventSubject<T> : Observable<T>
{
    // Subscriptions in order in the first _end slots, with holes where some have ended. Each knows its
    // slot, so ending one is constant time: a crowd's thousands of subscriptions, ended one by one as
    // its scene unloads, no longer shift (or search) the whole list each time. The holes are closed
    // up, keeping the order, once they are half the list.
    //
    // An emission walks the array and end it began with: a subscription made meanwhile goes into a
    // slot past that end (or a new array), and while an emission may hold the array an ending copies
    // it once, so neither disturbs it.
    private Subscription?[] _slots = [];
    private int _end;
    private int _count;
    private int _emitting;
    // True while a running emission may be walking _slots: endings then copy before they write.
    private bool _shared;

    public int SubscriberCount => _count;

    public void OnNext(T value)
    {
        var slots = _slots;
        int end = _end;
        _emitting++;
        _shared = true;
        try
        {
            for (int i = 0; i < end; i++) slots[i]?.Observer.OnNext(value);
        }
        finally
        {
            if (--_emitting == 0) _shared = false;
        }
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        if (_end == _slots.Length)
        {
            // A copy: an emission may be walking the old array. Holes worth closing are closed on the way.
            var next = new Subscription?[_count * 2 >= _slots.Length ? Math.Max(4, _slots.Length * 2) : _slots.Length];
            CopyLive(_slots, next);
            _slots = next;
            _shared = false;
        }
        var subscription = new Subscription(this, observer) { Slot = _end };
        _slots[_end++] = subscription;
        _count++;
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        int slot = subscription.Slot;
        var slots = _slots;
        if ((uint)slot >= (uint)_end || !ReferenceEquals(slots[slot], subscription)) return;
        if (_shared)
        {
            // Copied once for the emission in progress; later endings during it work on the copy in place.
            var next = new Subscription?[slots.Length];
            Array.Copy(slots, next, _end);
            _slots = slots = next;
            _shared = false;
        }
        slots[slot] = null;
        subscription.Slot = -1;
        _count--;
        // The last ones ended leave no hole behind them.
        while (_end > 0 && slots[_end - 1] is null) _end--;
        if (_end - _count > 16 && (_end - _count) * 2 > _end) CloseHoles();
    }

    private void CloseHoles()
    {
        _end = CopyLive(_slots, _slots);
        Array.Clear(_slots, _end, _slots.Length - _end);
    }

    // Copies the live subscriptions of from[0.._end) to the start of into, in order, renumbering their slots.
    private int CopyLive(Subscription?[] from, Subscription?[] into)
    {
        int kept = 0;
        for (int i = 0; i < _end; i++)
        {
            var s = from[i];
            if (s is null) continue;
            s.Slot = kept;
            into[kept++] = s;
        }
        _end = kept;
        return kept;
    }

    private sealed class Subscription(EventSubject<T> subject, Observer<T> observer) : IDisposable
    {
        private EventSubject<T>? _subject = subject;

        public Observer<T> Observer { get; } = observer;

        public int Slot;

        public void Dispose()
        {
            _subject?.Remove(this);
            _subject = null;
        }
    }
}
