using System.Numerics;
using R3;
using Velt.Engine;

namespace Tessera;

/// <summary>
/// Base of the event listener components: the editor's debug marker settings and the stack-trace
/// record, which stays empty in the game.
/// </summary>
public abstract class DebuggableGameEventListener : TesseraBaseComponent, IStackTraceObject
{
    [Authored] private bool _enableGizmoDebugging = true;
    [Authored] private ColorRgba _debugColor = new(0f, 1f, 1f, 1f);
    private readonly List<StackTraceEntry> _stackTraces = [];

    /// <summary>Editor only: whether the listener's debug marker is drawn.</summary>
    public bool EnableGizmoDebugging => _enableGizmoDebugging;

    /// <summary>Editor only: the colour of that marker.</summary>
    public ColorRgba DebugColor => _debugColor;

    public virtual List<StackTraceEntry> StackTraces => _stackTraces;

    public virtual void AddStackTrace() { }

    public virtual void AddStackTrace(object value) { }

    /// <summary>The event listened to.</summary>
    public abstract DataAsset? GameEvent { get; }

    /// <summary>The callback list run as the response.</summary>
    public abstract CallbackList? Response { get; }

    /// <summary>Records a response for the editor's debugger; nothing in the game.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An instance operation of every listener, as the authoring tools call it.")]
    protected void CreateDebugEntry(CallbackList? response) { }
}

/// <summary>
/// Registers with its event while enabled and runs its callback list <see cref="startDuration"/>
/// seconds of game time after every raise (0: the next rendered frame, never inside the raise).
/// A scheduled response is not cancelled by disabling the listener, changing its event or raising
/// again; it is dropped only when the listener is destroyed, so a discarded scene leaves no timers
/// behind. A negative delay counts as 0.
/// </summary>
public abstract class BaseGameEventListener<TEvent, TResponse> : DebuggableGameEventListener, IGameEventListener
    where TEvent : GameEventBase
    where TResponse : CallbackList
{
    private TEvent? _previouslyRegisteredEvent;
    [Authored] private float startDuration;
    [Authored] private TEvent? _event;
    [Authored] private TResponse? _response;

    public override DataAsset? GameEvent => _event;

    public override CallbackList? Response => _response;

    public virtual void OnEventRaised()
    {
        RaiseResponse();
        CreateDebugEntry(_response);
        AddStackTrace();
    }

    private void RaiseResponse()
    {
        Runtime.Streams.Timer(ListenerDelay.Seconds(startDuration))
            .TakeUntilDestroy(this)
            .Subscribe(this, static (_, listener) => listener.Respond());
    }

    private void Respond() => _response?.Invoke();

    protected sealed override void OnEnabled()
    {
        if (_event is not null) Register();
    }

    protected sealed override void OnDisabled() => _event?.RemoveListener(this);

    private void Register()
    {
        _previouslyRegisteredEvent?.RemoveListener(this);
        _event!.AddListener(this);
        _previouslyRegisteredEvent = _event;
    }
}

/// <summary>
/// A listener of a typed event: hears only <c>Raise(value)</c> and, after the delay, hands the raised
/// value to <c>_response</c> and then to the concrete listener's own list through
/// <see cref="OnResponse"/>. Delay and cancellation as for the untyped base.
/// </summary>
public abstract class BaseGameEventListener<TType, TEvent, TResponse> : DebuggableGameEventListener, IGameEventListener<TType>
    where TEvent : GameEventBase<TType>
    where TResponse : CallbackList<TType>
{
    private TEvent? _previouslyRegisteredEvent;
    [Authored] private float startDuration;
    [Authored] private TEvent? _event;
    [Authored] private TType _debugValue = default!;
    [Authored] private TResponse? _response;

    public override DataAsset? GameEvent => _event;

    public override CallbackList? Response => _response;

    /// <summary>Editor only: the value for trying the listener by hand.</summary>
    public TType DebugValue => _debugValue;

    public virtual void OnEventRaised(TType value)
    {
        RaiseResponse(value);
        CreateDebugEntry(_response);
        AddStackTrace(value!);
    }

    /// <summary>Hands the raised value to the listener's own callback list.</summary>
    public abstract void OnResponse(TType value);

    private void RaiseResponse(TType value)
    {
        Runtime.Streams.Timer(ListenerDelay.Seconds(startDuration))
            .TakeUntilDestroy(this)
            .Subscribe((listener: this, value), static (_, s) => s.listener.Respond(s.value));
    }

    private void Respond(TType value)
    {
        _response?.Invoke(value);
        OnResponse(value);
    }

    protected sealed override void OnEnabled()
    {
        if (_event is not null) Register();
    }

    protected sealed override void OnDisabled() => _event?.RemoveListener(this);

    private void Register()
    {
        _previouslyRegisteredEvent?.RemoveListener(this);
        _event!.AddListener(this);
        _previouslyRegisteredEvent = _event;
    }
}

internal static class ListenerDelay
{
    /// <summary>The authored delay; negative (or not a number) counts as 0, the next rendered frame.</summary>
    public static double Seconds(float startDuration) => startDuration > 0f ? startDuration : 0d;
}

/// <summary>
/// Listens to any event: a parameterless event, the untyped side of a typed event (it hears every
/// raise, with or without a value) or a variable.
/// </summary>
public sealed class GameEventListener : BaseGameEventListener<GameEventBase, CallbackList>;

/// <summary>
/// What every typed listener adds to its base: a second callback list, <c>response</c>, that
/// <see cref="OnResponse"/> invokes with the raised value after the inherited <c>_response</c>.
/// </summary>
public abstract class TypedGameEventListener<TType, TEvent, TResponse> : BaseGameEventListener<TType, TEvent, TResponse>
    where TEvent : GameEventBase<TType>
    where TResponse : CallbackList<TType>
{
    [Authored] private TResponse? response;

    public override void OnResponse(TType value) => response?.Invoke(value);
}

public sealed class BoolGameEventListener : TypedGameEventListener<bool, BoolGameEvent, BoolCallbackList>;

public sealed class ByteGameEventListener : TypedGameEventListener<byte, ByteGameEvent, ByteCallbackList>;

public sealed class CharGameEventListener : TypedGameEventListener<char, CharGameEvent, CharCallbackList>;

public sealed class DoubleGameEventListener : TypedGameEventListener<double, DoubleGameEvent, DoubleCallbackList>;

public sealed class FloatGameEventListener : TypedGameEventListener<float, FloatGameEvent, FloatCallbackList>;

public sealed class SceneObjectGameEventListener : TypedGameEventListener<SceneObject?, SceneObjectGameEvent, SceneObjectCallbackList>;

public sealed class IntGameEventListener : TypedGameEventListener<int, IntGameEvent, IntCallbackList>;

public sealed class LongGameEventListener : TypedGameEventListener<long, LongGameEvent, LongCallbackList>;

/// <summary>Open for listeners of narrower engine object events.</summary>
public class EngineObjectGameEventListener : TypedGameEventListener<EngineObject?, EngineObjectGameEvent, EngineObjectCallbackList>;

public sealed class QuaternionGameEventListener : TypedGameEventListener<Quaternion, QuaternionGameEvent, QuaternionCallbackList>;

public sealed class SByteGameEventListener : TypedGameEventListener<sbyte, SByteGameEvent, SByteCallbackList>;

public sealed class ShortGameEventListener : TypedGameEventListener<short, ShortGameEvent, ShortCallbackList>;

public sealed class StringGameEventListener : TypedGameEventListener<string?, StringGameEvent, StringCallbackList>;

public sealed class TransformGameEventListener : TypedGameEventListener<Transform?, TransformGameEvent, TransformCallbackList>;

public sealed class UIntGameEventListener : TypedGameEventListener<uint, UIntGameEvent, UIntCallbackList>;

public sealed class ULongGameEventListener : TypedGameEventListener<ulong, ULongGameEvent, ULongCallbackList>;

public sealed class UShortGameEventListener : TypedGameEventListener<ushort, UShortGameEvent, UShortCallbackList>;

public sealed class Vector2GameEventListener : TypedGameEventListener<Vector2, Vector2GameEvent, Vector2CallbackList>;

public sealed class Vector3GameEventListener : TypedGameEventListener<Vector3, Vector3GameEvent, Vector3CallbackList>;

public sealed class Vector4GameEventListener : TypedGameEventListener<Vector4, Vector4GameEvent, Vector4CallbackList>;
