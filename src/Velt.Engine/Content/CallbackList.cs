using System.Reflection;

namespace Velt.Engine;

/// <summary>
/// Marks an assembly whose component and data asset types content may name and whose public
/// operations callback lists may call: the engine's and the game's.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ContentAssemblyAttribute : Attribute;

/// <summary>
/// One authored callback: a target object, the name of a public operation on it and, where the
/// operation takes one, a fixed argument or the raised value.
/// </summary>
public sealed class CallbackEntry
{
    private MethodInfo? _method;
    private PropertyInfo? _property;
    private bool _resolved;

    public CallbackEntry() { }

    public CallbackEntry(EngineObject target, string operation, object? argument = null, bool useRaisedValue = false)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        UseRaisedValue = useRaisedValue;
    }

    /// <summary>A component, a scene object or a data asset.</summary>
    public EngineObject? Target { get; set; }

    /// <summary>A public method, or a public property to set, of the target's type.</summary>
    public string Operation { get; set; } = string.Empty;

    /// <summary>The fixed argument, when the operation takes one and the raised value is not used.</summary>
    public object? Argument { get; set; }

    /// <summary>In a list invoked with a value, hand that value to the operation.</summary>
    public bool UseRaisedValue { get; set; }

    /// <summary>Whether the entry runs when its list is invoked; switched off, it is skipped until switched on again.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Checks that the operation exists and may be called: a public method or settable property
    /// declared by a type of a content assembly (see <see cref="ContentAssemblyAttribute"/>), taking
    /// no argument or one that fits. Returns null when it may, or what is wrong.
    /// </summary>
    public string? Check(Type? raisedValue = null)
    {
        if (Target is null) return "the callback has no target";
        return CheckOperation(Target.GetType(), Operation, Argument?.GetType(), UseRaisedValue, raisedValue);
    }

    /// <summary>
    /// The same check made from types alone, before any target exists: content files are checked
    /// this way when they load. <paramref name="argumentType"/> is null when no fixed argument is given.
    /// </summary>
    public static string? CheckOperation(Type targetType, string operation, Type? argumentType, bool useRaisedValue, Type? raisedValue)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        if (useRaisedValue && raisedValue is null) return $"'{operation}' asks for the raised value, but this list is invoked without one";
        Type? argType = useRaisedValue ? raisedValue : argumentType;
        return Resolve(targetType, operation, argType, argType is null, out _, out _);
    }

    /// <summary>
    /// The argument types that the callable operations of that name accept, in declaration order:
    /// one-parameter public methods and settable properties of a content type. A content file
    /// converts a fixed argument to the first of them it fits.
    /// </summary>
    public static List<Type> ArgumentTypes(Type targetType, string operation)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        var result = new List<Type>();
        foreach (var m in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != operation || !IsCallable(m)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && !result.Contains(ps[0].ParameterType)) result.Add(ps[0].ParameterType);
        }
        var p = targetType.GetProperty(operation, BindingFlags.Instance | BindingFlags.Public);
        if (p is { CanWrite: true, SetMethod.IsPublic: true } && IsContentType(p.DeclaringType) && !result.Contains(p.PropertyType))
            result.Add(p.PropertyType);
        return result;
    }

    private static bool IsCallable(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && IsContentType(m.DeclaringType)
        // ToString and the like are nobody's operation.
        && m.GetBaseDefinition().DeclaringType != typeof(object);

    internal void Call(object? raised, Type? raisedType)
    {
        var target = Target;
        if (!Enabled || target is null || target.IsDestroyed) return;
        if (!_resolved)
        {
            if (UseRaisedValue && raisedType is null)
                throw new InvalidOperationException($"Callback on {target}: '{Operation}' asks for the raised value, but this list is invoked without one.");
            Type? argType = UseRaisedValue ? raisedType : Argument?.GetType();
            string? error = Resolve(target.GetType(), Operation, argType, Argument is null && !UseRaisedValue, out _method, out _property);
            if (error is not null) throw new InvalidOperationException($"Callback on {target}: {error}.");
            _resolved = true;
        }
        object? value = UseRaisedValue ? raised : Argument;
        if (_property is not null)
        {
            _property.SetValue(target, value);
            return;
        }
        var method = _method!;
        if (method.GetParameters().Length == 0) method.Invoke(target, null);
        else method.Invoke(target, [value]);
    }

    private static string? Resolve(Type type, string name, Type? argType, bool noArgument, out MethodInfo? method, out PropertyInfo? property)
    {
        method = null;
        property = null;
        if (string.IsNullOrEmpty(name)) return "the callback names no operation";
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || !IsCallable(m)) continue;
            var ps = m.GetParameters();
            if (noArgument && ps.Length == 0) { best = m; break; }
            if (ps.Length == 1 && argType is not null && Fits(ps[0].ParameterType, argType)) { best = m; break; }
            if (ps.Length == 1 && argType is null && !noArgument) { best = m; break; }
        }
        if (best is not null)
        {
            method = best;
            return null;
        }
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p is { CanWrite: true, SetMethod.IsPublic: true } && IsContentType(p.DeclaringType) && !noArgument
            && (argType is null || Fits(p.PropertyType, argType)))
        {
            property = p;
            return null;
        }
        return $"'{name}' is not a public operation of the game's {type.Name} that takes {(noArgument ? "no argument" : argType?.Name ?? "an argument")}";
    }

    private static bool Fits(Type parameter, Type argument) =>
        parameter.IsAssignableFrom(argument) || (Nullable.GetUnderlyingType(parameter) is { } u && u.IsAssignableFrom(argument));

    /// <summary>Whether a type belongs to an assembly whose operations content may call.</summary>
    public static bool IsContentType(Type? type) =>
        type is not null && type.Assembly.GetCustomAttribute<ContentAssemblyAttribute>() is not null;
}

/// <summary>
/// An authored list of callbacks, invoked in list order, followed by the callbacks that code added
/// at run time (<see cref="AddListener(Action)"/>), oldest first. Callbacks added or removed while the
/// list runs take effect from the next invocation.
/// </summary>
public class CallbackList
{
    private readonly SnapshotList<Action> _listeners = new();

    public List<CallbackEntry> Entries { get; set; } = [];

    /// <summary>The authored entries; run-time callbacks are not counted.</summary>
    public int Count => Entries.Count;

    /// <summary>Callbacks added at run time.</summary>
    public int ListenerCount => _listeners.Count + TypedListenerCount;

    private protected virtual int TypedListenerCount => 0;

    public CallbackList Add(EngineObject target, string operation, object? argument = null)
    {
        Entries.Add(new CallbackEntry(target, operation, argument));
        return this;
    }

    /// <summary>Switches one authored entry on or off; run-time callbacks are not covered.</summary>
    public void SetEntryEnabled(int index, bool enabled) => Entries[index].Enabled = enabled;

    /// <summary>Adds a run-time callback unless the same one is already there.</summary>
    public void AddListener(Action callback) => _listeners.AddUnique(callback);

    public void RemoveListener(Action callback) => _listeners.Remove(callback);

    /// <summary>Calls every entry in order, then the run-time callbacks; a failure ends the walk and reaches the caller.</summary>
    public void Invoke()
    {
        foreach (var entry in Entries) entry.Call(null, null);
        InvokeListeners();
    }

    private protected void InvokeListeners()
    {
        var listeners = _listeners.Items;
        for (int i = 0; i < listeners.Length; i++) listeners[i]();
    }

    /// <summary>Checks every entry; returns one message per entry that cannot be called.</summary>
    public virtual List<string> Check()
    {
        var errors = new List<string>();
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Check() is { } e) errors.Add($"entry {i}: {e}");
        }
        return errors;
    }
}

/// <summary>
/// An authored list of callbacks invoked with a value: entries set to use it receive it, and so do
/// the run-time callbacks that take it (after those that do not).
/// </summary>
public class CallbackList<T> : CallbackList
{
    private readonly SnapshotList<Action<T>> _typedListeners = new();

    private protected override int TypedListenerCount => _typedListeners.Count;

    public CallbackList<T> AddRaised(EngineObject target, string operation)
    {
        Entries.Add(new CallbackEntry(target, operation, useRaisedValue: true));
        return this;
    }

    public void AddListener(Action<T> callback) => _typedListeners.AddUnique(callback);

    public void RemoveListener(Action<T> callback) => _typedListeners.Remove(callback);

    public void Invoke(T value)
    {
        foreach (var entry in Entries) entry.Call(value, typeof(T));
        InvokeListeners();
        var typed = _typedListeners.Items;
        for (int i = 0; i < typed.Length; i++) typed[i](value);
    }

    public override List<string> Check()
    {
        var errors = new List<string>();
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Check(typeof(T)) is { } e) errors.Add($"entry {i}: {e}");
        }
        return errors;
    }
}
