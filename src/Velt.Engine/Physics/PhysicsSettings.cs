namespace Velt.Engine;

/// <summary>
/// Authored physics set-up, applied when the asset is loaded: layers named in a fixed order, and
/// pairs of layers whose colliders make no contacts with each other.
/// </summary>
public sealed class PhysicsSettings : DataAsset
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
            if (layers.IndexOf(Layers[i]) < 0) layers.Define(Layers[i], i + 1);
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
}
