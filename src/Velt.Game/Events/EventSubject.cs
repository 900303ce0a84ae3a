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
    private Observer<T>[] _observers = [];

    public int SubscriberCount => _observers.Length;

    public void OnNext(T value)
    {
        var observers = _observers;
        for (int i = 0; i < observers.Length; i++) observers[i].OnNext(value);
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var current = _observers;
        var next = new Observer<T>[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = observer;
        _observers = next;
        return new Subscription(this, observer);
    }

    private void Remove(Observer<T> observer)
    {
        var current = _observers;
        int index = Array.IndexOf(current, observer);
        if (index < 0) return;
        var next = new Observer<T>[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        _observers = next;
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
