using Velt.Engine;

namespace Tessera;

/// <summary>A free-form note a developer attaches to an asset or component; no game code reads it.</summary>
public sealed class DeveloperDescription : IEquatable<DeveloperDescription>
{
    private readonly string _value;

    public DeveloperDescription() : this(string.Empty) { }

    public DeveloperDescription(string value) => _value = value ?? string.Empty;

    public static implicit operator string(DeveloperDescription description) => description?._value ?? string.Empty;

    public static implicit operator DeveloperDescription(string value) => new(value);

    public bool Equals(DeveloperDescription? other) => other is not null && string.Equals(_value, other._value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj switch
    {
        DeveloperDescription d => Equals(d),
        string s => string.Equals(_value, s, StringComparison.Ordinal),
        _ => false,
    };

    public override int GetHashCode() => _value.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => _value;
}

/// <summary>Base of every event, variable and collection asset.</summary>
public abstract class TesseraBaseObject : DataAsset
{
    public DeveloperDescription DeveloperDescription = new();
}

/// <summary>Base of the event listener components.</summary>
public abstract class TesseraBaseComponent : Component
{
    public DeveloperDescription DeveloperDescription = new();
}
