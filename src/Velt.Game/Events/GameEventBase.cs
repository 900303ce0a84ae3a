using R3;
using Velt.Engine;

namespace Tessera;

/// <summary>
/// An event asset: one moment of the game that announcers raise and others react to, through
/// listeners, plain callbacks or its stream of unit values. A raise calls the listeners newest
/// first, then the callbacks newest first, then the stream's subscribers oldest first, all before
/// it returns. Entries added or removed during a raise take effect from the next raise; a failure
/// anywhere ends the raise and reaches the code that raised.
/// </summary>
public abstract class GameEventBase : TesseraBaseObject, IGameEvent, IStackTraceObject
{
    protected readonly SnapshotList<IGameEventListener> _listeners = new();
    protected readonly SnapshotList<Action> _actions = new();
    private readonly EventSubject<Unit> subject = new();
    private readonly List<StackTraceEntry> _stackTraces = [];

    /// <summary>The unit stream: one value per parameterless raise.</summary>
    public Observable<Unit> AsObservable() => subject;

    public int ListenerCount => _listeners.Count;

    public int ActionCount => _actions.Count;

    public int SubscriberCount => subject.SubscriberCount;

    public virtual void Raise()
    {
        var listeners = _listeners.Items;
        for (int i = listeners.Length - 1; i >= 0; i--) listeners[i].OnEventRaised();
        var actions = _actions.Items;
        for (int i = actions.Length - 1; i >= 0; i--) actions[i]();
        subject.OnNext(Unit.Default);
    }

    public virtual void AddListener(IGameEventListener listener) => _listeners.AddUnique(listener);

    public virtual void RemoveListener(IGameEventListener listener) => _listeners.Remove(listener);

    /// <summary>Empties the untyped listeners and callbacks; typed lists and subscriptions stay.</summary>
    public virtual void RemoveAll()
    {
        _listeners.Clear();
        _actions.Clear();
    }

    public virtual List<StackTraceEntry> StackTraces => _stackTraces;

    public virtual void AddStackTrace() { }

    public virtual void AddStackTrace(object value) { }

    public virtual IDisposable Subscribe(Observer<Unit> observer) => subject.Subscribe(observer);

    /// <summary>Adds a callback unless the same function on the same object is already registered.</summary>
    public void AddListener(Action action) => _actions.AddUnique(action);

    public void RemoveListener(Action action) => _actions.Remove(action);
}

/// <summary>The parameterless event.</summary>
public sealed class GameEvent : GameEventBase;

/// <summary>
/// An event that hands a value to its receivers. It has two streams: the inherited unit stream,
/// fed only by the parameterless <see cref="GameEventBase.Raise()"/>, and the typed stream of
/// <see cref="Values"/>, fed by <see cref="Raise(T)"/>.
/// </summary>
public abstract class GameEventBase<T> : GameEventBase, IGameEvent<T>
{
    protected readonly SnapshotList<IGameEventListener<T>> _typedListeners = new();
    protected readonly SnapshotList<Action<T>> _typedActions = new();
    private readonly EventSubject<T> subject = new();

    /// <summary>Editor-set value for raising the event by hand while authoring; no game code reads it.</summary>
    [Authored]
    protected T _debugValue = default!;

    /// <summary>The typed stream: one value per <see cref="Raise(T)"/>.</summary>
    public Observable<T> Values => subject;

    public override string ToString() => $"GameEventBase<{typeof(T).Name}>";

    public virtual void Raise(T value)
    {
        AddStackTrace(value!);
        var typed = _typedListeners.Items;
        for (int i = typed.Length - 1; i >= 0; i--) typed[i].OnEventRaised(value);
        var listeners = _listeners.Items;
        for (int i = listeners.Length - 1; i >= 0; i--) listeners[i].OnEventRaised();
        var typedActions = _typedActions.Items;
        for (int i = typedActions.Length - 1; i >= 0; i--) typedActions[i](value);
        var actions = _actions.Items;
        for (int i = actions.Length - 1; i >= 0; i--) actions[i]();
        subject.OnNext(value);
    }

    public virtual void AddListener(IGameEventListener<T> listener) => _typedListeners.AddUnique(listener);

    public virtual void RemoveListener(IGameEventListener<T> listener) => _typedListeners.Remove(listener);

    public virtual IDisposable Subscribe(Observer<T> observer) => subject.Subscribe(observer);

    public void AddListener(Action<T> action) => _typedActions.AddUnique(action);

    public void RemoveListener(Action<T> action) => _typedActions.Remove(action);
}
