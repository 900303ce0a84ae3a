namespace Velt.Engine;

/// <summary>
/// Authored physics set-up, applied when the asset is loaded: layers named in a fixed order, and
/// pairs of layers whose colliders make no contacts with each other.
/// </summary>
public sealed class PhysicsSettings : DataAsset, ICheckedAsset
{
    /// <summary>Layer names given indexes 1, 2, ... in this order (0 is "Default").</summary>
    public string[] Layers = [];

    /// <summary>Pairs "A/B" of layers that pass through each other; "A/A" for a layer with itself.</summary>
    public string[] SeparateLayers = [];

    protected internal override void OnEnabled()
    {
        var layers = Runtime.Layers;
        for (int i = 0; i < Layers.Length; i++)
        {
            if (layers.IndexOf(Layers[i]) >= 0) continue;
            // Objects name layers as they are loaded; one may hold this layer's place already.
            if (layers.NameOf(i + 1) is null) layers.Define(Layers[i], i + 1);
            else layers.Define(Layers[i]);
        }
        foreach (var pair in SeparateLayers)
        {
            var names = pair.Split('/');
            if (names.Length != 2) throw new FormatException($"'{pair}' is not a pair of layers written as A/B.");
            int a = layers.IndexOf(names[0].Trim()), b = layers.IndexOf(names[1].Trim());
            if (a < 0 || b < 0) throw new FormatException($"'{pair}' names a layer that is not defined.");
            layers.SetContacts(a, b, false);
        }
    }

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content)
    {
        var named = new HashSet<string>(StringComparer.Ordinal) { PhysicsLayers.DefaultLayer };
        if (Layers.Length > PhysicsLayers.Count - 1) yield return (nameof(Layers), $"{Layers.Length} layers, and there is room for {PhysicsLayers.Count - 1} beside \"{PhysicsLayers.DefaultLayer}\"");
        foreach (var name in Layers)
        {
            if (string.IsNullOrWhiteSpace(name) || name.Contains('/', StringComparison.Ordinal)) yield return (nameof(Layers), $"'{name}' is not a layer name: a name is not empty and has no '/'");
            else if (!named.Add(name)) yield return (nameof(Layers), $"the layer '{name}' is named twice");
        }
        foreach (var layer in content.ObjectLayers) named.Add(layer);
        foreach (var pair in SeparateLayers)
        {
            var names = (pair ?? string.Empty).Split('/');
            if (names.Length != 2) yield return (nameof(SeparateLayers), $"'{pair}' is not a pair of layers written as A/B");
            else
            {
                foreach (var name in names)
                {
                    if (!named.Contains(name.Trim())) yield return (nameof(SeparateLayers), $"'{pair}' names the layer '{name.Trim()}', which is not defined");
                }
            }
        }
    }
}
