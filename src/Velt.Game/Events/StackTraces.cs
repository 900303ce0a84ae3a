using System.Diagnostics;
using Velt.Engine;

namespace Tessera;

/// <summary>
/// A debugging record of one raise, made only by authoring tools. In the game no entry is made and
/// every <see cref="IStackTraceObject.StackTraces"/> list stays empty.
/// </summary>
public sealed class StackTraceEntry : IEquatable<StackTraceEntry>
{
    private readonly int _id;
    private readonly int _frameCount;
    private readonly string _stackTrace;
    private readonly object? _value;
    /// <summary>
    /// Keeps a null value apart from no value: Create(null) prints "[null]" before the trace,
    /// Create() prints no brackets.
    /// </summary>
    private readonly bool _constructedWithValue;

    private StackTraceEntry(EngineRuntime? runtime, string stackTrace, object? value, bool withValue)
    {
        _id = runtime?.Random.Range(int.MinValue, int.MaxValue) ?? 0;
        _frameCount = runtime is null ? 0 : (int)runtime.Clock.FrameCount;
        _stackTrace = stackTrace;
        _value = value;
        _constructedWithValue = withValue;
    }

    /// <summary>An entry made outside a running game: its id and frame count are 0.</summary>
    public static StackTraceEntry Create() => new(null, new StackTrace(1, true).ToString(), null, false);

    /// <summary>An entry with a value, made outside a running game: its id and frame count are 0.</summary>
    public static StackTraceEntry Create(object? value) => new(null, new StackTrace(1, true).ToString(), value, true);

    /// <summary>An entry of a raise in <paramref name="runtime"/>: its id drawn from the runtime's random source, its frame the runtime's.</summary>
    public static StackTraceEntry For(EngineRuntime runtime) => new(runtime ?? throw new ArgumentNullException(nameof(runtime)), new StackTrace(1, true).ToString(), null, false);

    /// <summary>An entry of a raise of <paramref name="value"/> in <paramref name="runtime"/>.</summary>
    public static StackTraceEntry For(EngineRuntime runtime, object? value) => new(runtime ?? throw new ArgumentNullException(nameof(runtime)), new StackTrace(1, true).ToString(), value, true);

    public bool Equals(StackTraceEntry? other) => other is not null && other._id == _id;

    public override bool Equals(object? obj) => obj is StackTraceEntry e && Equals(e);

    public override int GetHashCode() => _id;

    public override string ToString() => _constructedWithValue
        ? $"{_frameCount}   [{_value?.ToString() ?? "null"}] {_stackTrace}"
        : $"{_frameCount} {_stackTrace}";

    public static implicit operator string(StackTraceEntry entry) => entry.ToString();
}

public interface IStackTraceObject
{
    List<StackTraceEntry> StackTraces { get; }

    void AddStackTrace();

    void AddStackTrace(object value);
}
