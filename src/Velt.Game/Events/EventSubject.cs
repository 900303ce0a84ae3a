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
    // Subscribers in order in the first _count slots. An emission walks the array and count it began
    // with: a subscription made meanwhile goes into a slot past that count (or a new array), and a
    // removal made meanwhile copies, so neither disturbs it. Outside an emission both work in place,
    // which keeps a crowd of thousands of subscribers from copying the whole list for each one.
    private Observer<T>[] _observers = [];
    private int _count;
    private int _emitting;

    public int SubscriberCount => _count;

    public void OnNext(T value)
    {
        var observers = _observers;
        int count = _count;
        _emitting++;
        try
        {
            for (int i = 0; i < count; i++) observers[i].OnNext(value);
        }
        finally
        {
            _emitting--;
        }
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        if (_count == _observers.Length)
        {
            var next = new Observer<T>[Math.Max(4, _observers.Length * 2)];
            Array.Copy(_observers, next, _count);
            _observers = next;
        }
        _observers[_count++] = observer;
        return new Subscription(this, observer);
    }

    private void Remove(Observer<T> observer)
    {
        var current = _observers;
        int index = Array.IndexOf(current, observer, 0, _count);
        if (index < 0) return;
        if (_emitting > 0)
        {
            var next = new Observer<T>[current.Length];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, _count - index - 1);
            _observers = next;
        }
        else
        {
            Array.Copy(current, index + 1, current, index, _count - index - 1);
            current[_count - 1] = null!;
        }
        _count--;
    }

    private sealed class Subscription(EventSubject<T> subject, Observer<T> observer) : IDisposable
    {
        private EventSubject<T>? _subject = subject;

        public void Dispose()
        {
            _subject?.Remove(observer);
            _subject = null;
        }
    }
}
