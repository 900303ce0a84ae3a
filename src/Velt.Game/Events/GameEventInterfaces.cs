/*
 * Contracts between events and their receivers, in an untyped and a typed pair; neither typed
 * interface inherits its untyped counterpart, so a class must implement both to serve both.
 */
namespace Tessera;

public interface IGameEventListener
{
    void OnEventRaised();
}

public interface IGameEventListener<in T>
{
    void OnEventRaised(T value);
}

public interface IGameEvent
{
    void Raise();

    void AddListener(IGameEventListener listener);

    void RemoveListener(IGameEventListener listener);

    void RemoveAll();
}

public interface IGameEvent<T>
{
    void Raise(T value);

    void AddListener(IGameEventListener<T> listener);

    void RemoveListener(IGameEventListener<T> listener);

    void RemoveAll();
}
