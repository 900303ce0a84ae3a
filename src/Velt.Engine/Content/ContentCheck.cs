namespace Velt.Engine;

/// <summary>
/// A data asset whose authored values must fit together in ways no single field says (layer pairs
/// naming defined layers, for example). The content check gives it its values, as loading will, and
/// reports every problem it returns, at the field it names.
/// </summary>
public interface ICheckedAsset
{
    /// <summary>The problems of the asset's values: the field at fault and what is wrong; none when they are sound.</summary>
    IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content);
}

/// <summary>What a content check knows of the content as a whole, for <see cref="ICheckedAsset"/>.</summary>
public sealed class ContentCheck(IReadOnlyList<string> objectLayers)
{
    /// <summary>The layer names that objects of the scenes and prefabs use.</summary>
    public IReadOnlyList<string> ObjectLayers { get; } = objectLayers;
}
