namespace Velt.Engine;

/// <summary>
/// Named parameters and one current state that the renderer poses a figure from. It holds no
/// clips: <see cref="Play"/> switches the state at once, without a cross-fade, and the state's time
/// runs on the game clock. Missing parameters read as 0, false or unset.
/// </summary>
public sealed class Animator : Component
{
    // The clock until the runtime gives the animator an entry of its own, and again once destroyed.
    internal AnimatorClocks.Clock own = new() { Speed = 1f };
    internal AnimatorClocks? clocks;
    internal int entry = -1;

    private ref AnimatorClocks.Clock Hot => ref entry < 0 ? ref own : ref clocks!.At(entry);

    // Each table is made with its first value: a crowd's animators use one or two of the four.
    private static readonly Dictionary<string, float> NoFloats = [];
    private static readonly Dictionary<string, int> NoInts = [];
    private static readonly Dictionary<string, bool> NoBools = [];
    private Dictionary<string, float>? _floats;
    private Dictionary<string, int>? _ints;
    private Dictionary<string, bool>? _bools;
    private HashSet<string>? _triggers;
    private string? _state;
    // The float written last and its exact bits: the table holds it under that name, since every
    // write goes through SetFloat. Runners set the same speed again and again, and a crowd's tables
    // are scattered, so a write that would change nothing skips the table.
    private string? _lastFloatName;
    private int _lastFloatBits;

    /// <summary>The state until the first <see cref="Play"/>.</summary>
    public string DefaultState { get; set; } = string.Empty;

    /// <summary>Multiplies the game time that <see cref="StateTime"/> advances by.</summary>
    public float Speed
    {
        get => Hot.Speed;
        set => Hot.Speed = value;
    }

    public string CurrentState => _state ?? DefaultState;

    /// <summary>Game seconds spent in the current state.</summary>
    /// <remarks>Advanced once a rendered frame, before the frame moments, by the runtime's animator clocks.</remarks>
    public float StateTime
    {
        get => Hot.StateTime;
        private set => Hot.StateTime = value;
    }

    public IReadOnlyDictionary<string, float> Floats => _floats ?? NoFloats;
    public IReadOnlyDictionary<string, int> Ints => _ints ?? NoInts;
    public IReadOnlyDictionary<string, bool> Bools => _bools ?? NoBools;

    /// <summary>Switches to <paramref name="state"/> at once; its time starts again from 0, even if it is the current one.</summary>
    public void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        StateTime = 0;
    }

    public bool IsInState(string state) => string.Equals(CurrentState, state, StringComparison.Ordinal);

    public void SetFloat(string name, float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        if (_lastFloatName is not null && ReferenceEquals(name, _lastFloatName) && bits == _lastFloatBits) return;
        (_floats ??= new(StringComparer.Ordinal))[name] = value;
        _lastFloatName = name;
        _lastFloatBits = bits;
    }

    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _floats is null ? 0 : _floats.GetValueOrDefault(name);
    }

    public void SetInt(string name, int value) => (_ints ??= new(StringComparer.Ordinal))[name] = value;

    public int GetInt(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _ints is null ? 0 : _ints.GetValueOrDefault(name);
    }

    public void SetBool(string name, bool value) => (_bools ??= new(StringComparer.Ordinal))[name] = value;

    public bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _bools is not null && _bools.GetValueOrDefault(name);
    }

    /// <summary>Sets a trigger; it stays set until the reader consumes it or it is reset.</summary>
    public void SetTrigger(string name) => (_triggers ??= new(StringComparer.Ordinal)).Add(name);

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _triggers?.Remove(name);
    }

    public bool IsTriggerSet(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _triggers is not null && _triggers.Contains(name);
    }

    /// <summary>Returns whether the trigger was set, and clears it.</summary>
    public bool ConsumeTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _triggers is not null && _triggers.Remove(name);
    }

}
