namespace Velt.Engine;

/// <summary>
/// A data asset: configuration and shared state that lives for the whole run, across scene loads.
/// <see cref="OnEnabled"/> runs once when the asset is loaded into a runtime.
/// </summary>
public abstract class DataAsset : EngineObject
{
    internal bool loaded;

    /// <summary>Runs when the asset has been loaded.</summary>
    protected internal virtual void OnEnabled() { }
}
