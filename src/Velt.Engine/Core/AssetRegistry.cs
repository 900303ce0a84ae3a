namespace Velt.Engine;

/// <summary>
/// The data assets loaded into a runtime, in load order. A loaded asset gets its enabled moment once
/// and lives for the whole run, across scene loads.
/// </summary>
public sealed class AssetRegistry(EngineRuntime runtime)
{
    private readonly List<DataAsset> _assets = [];

    public IReadOnlyList<DataAsset> All => _assets;

    /// <summary>Loads the asset: it joins the registry and its enabled moment runs.</summary>
    public T Add<T>(T asset) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.loaded) return asset;
        asset.owningRuntime = runtime;
        asset.loaded = true;
        _assets.Add(asset);
        asset.OnEnabled();
        return asset;
    }

    /// <summary>Every loaded asset of the type, in load order.</summary>
    public List<T> LoadAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var a in _assets)
        {
            if (a is T t) result.Add(t);
        }
        return result;
    }

    /// <summary>The loaded asset of the type with that name, or null.</summary>
    public T? Find<T>(string name) where T : class
    {
        foreach (var a in _assets)
        {
            if (a is T t && string.Equals(a.Name, name, StringComparison.Ordinal)) return t;
        }
        return null;
    }
}
