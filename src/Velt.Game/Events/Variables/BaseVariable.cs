using System.Globalization;
using Velt.Engine;

namespace Tessera;

/// <summary>
/// A data asset holding one shared value. It is also an event: every write raises it, so
/// listeners and subscribers hear of each write, even one that was refused or changed nothing.
/// </summary>
public abstract class BaseVariable : GameEventBase
{
    public abstract bool IsClamped { get; }

    public abstract bool Clampable { get; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The variable's property name that content and callers use.")]
    public abstract bool ReadOnly { get; }

    /// <summary>The kind of value held.</summary>
    public abstract Type Type { get; }

    /// <summary>The value as an object. Writing one of another kind fails with an <see cref="InvalidCastException"/>, storing and raising nothing.</summary>
    public abstract object? BaseValue { get; set; }
}

/// <summary>A variable of one value kind; the clamp range only takes effect for the kinds that can be ordered.</summary>
public abstract class BaseVariable<T> : BaseVariable
{
    [Authored] protected T _value = default!;
    [Authored] protected bool _readOnly;
    [Authored] protected bool _raiseWarning = true;
    [Authored] protected bool _isClamped;
    [Authored] protected T _minClampedValue = default!;
    [Authored] protected T _maxClampedValue = default!;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}", _value);

    public override bool IsClamped => _isClamped;

    public override bool Clampable => false;

    public override bool ReadOnly => _readOnly;

    public override Type Type => typeof(T);

    public override object? BaseValue
    {
        get => _value;
        set
        {
            if (value is not T typed)
            {
                if (value is not null || default(T) is not null)
                    throw new InvalidCastException($"{Name} holds {typeof(T).Name}, not {value?.GetType().Name ?? "null"}.");
                typed = default!;
            }
            _value = SetValue(typed);
            Raise();
        }
    }

    /// <summary>Writing stores what <see cref="SetValue(T)"/> gives, then raises the event.</summary>
    public virtual T Value
    {
        get => _value;
        set
        {
            _value = SetValue(value);
            Raise();
        }
    }

    public virtual T MinClampValue => Clampable ? _minClampedValue : default!;

    public virtual T MaxClampValue => Clampable ? _maxClampedValue : default!;

    /// <summary>The value a write of <paramref name="value"/> would store; stores nothing itself.</summary>
    public virtual T SetValue(T value)
    {
        if (ReadOnly)
        {
            RaiseReadonlyWarning();
            return _value;
        }
        return Clampable && IsClamped ? ClampValue(value) : value;
    }

    public virtual T SetValue(BaseVariable<T> other) => SetValue(other.Value);

    public virtual T ClampValue(T value) => value;

    public void RaiseReadonlyWarning()
    {
        if (ReadOnly && _raiseWarning) Runtime.Log.Warning("Tried to set value on " + Name + ", but value is readonly!", this);
    }

#pragma warning disable CA2225 // Value is the named alternative.
    public static implicit operator T(BaseVariable<T> variable) => variable.Value;
#pragma warning restore CA2225
}

/// <summary>
/// A variable of an ordered kind (the numbers). Clamping tests the lower bound first, so with the
/// minimum above the maximum a value below the minimum stores the minimum and any other stores the
/// maximum; not-a-number orders below every number and stores the minimum.
/// </summary>
public abstract class ClampableVariable<T> : BaseVariable<T>, IAuthoredCheck where T : struct, IComparable<T>
{
    public override bool Clampable => true;

    public override T ClampValue(T value)
    {
        if (value.CompareTo(MinClampValue) < 0) return MinClampValue;
        if (value.CompareTo(MaxClampValue) > 0) return MaxClampValue;
        return value;
    }

    void IAuthoredCheck.CheckAuthored(AuthoredCheck check)
    {
        if (_minClampedValue.CompareTo(_maxClampedValue) <= 0) return;
        string min = string.Format(CultureInfo.InvariantCulture, "{0}", _minClampedValue);
        string max = string.Format(CultureInfo.InvariantCulture, "{0}", _maxClampedValue);
        check.Warn(nameof(_minClampedValue), $"the clamp range's minimum {min} is above its maximum {max}: a value below {min} stores {min} and any other stores {max}");
    }
}
