namespace Velt.Engine;

/// <summary>
/// Anything the engine owns: scene objects, components and data assets. A reference can outlive
/// the object it names, so code tests liveness with <see cref="IsAlive"/> rather than for null.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;
    internal EngineRuntime? owningRuntime;
    private bool _destroyed;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destroyed, or once the runtime that made it has been shut down.</summary>
    public bool IsDestroyed => _destroyed || (owningRuntime is not null && owningRuntime.IsDisposed);

    /// <summary>The runtime this object belongs to: the one its scene or asset registry is part of.</summary>
    public EngineRuntime Runtime => owningRuntime
        ?? throw new InvalidOperationException($"{this} belongs to no runtime yet: add it to a scene or to the runtime's assets first.");

    internal void MarkDestroyed()
    {
        if (!_destroyed && owningRuntime is not null) owningRuntime.destroyedTally++;
        _destroyed = true;
    }

    /// <summary>Present and not destroyed: the test every "absent" check of the game uses.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
