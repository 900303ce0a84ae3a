using Velt.Engine;

namespace VeltFramework.Game.Level;

/// <summary>
/// Restyles a list of shared materials with one of several prepared sets of textures and colours:
/// set k is entry k of every element's arrays. A set number is bounded to the sets there are; a set
/// that one element lacks leaves its texture alone and turns its colour white.
/// </summary>
public sealed class Zoning : DataAsset
{
    [Authored] private ZoneElement[] elements = [];
    [Authored] private int selectedZoningIndex;

    public IReadOnlyList<ZoneElement> Elements => elements;

    /// <summary>Applies the set chosen in the asset.</summary>
    public void Select() => SetZoningByIndex(selectedZoningIndex);

    public void SetZoningByIndex(int index)
    {
        int k = Math.Clamp(index, Min(), Max());
        foreach (var element in elements) element.SetMaterialTexture(k);
    }

    public void SelectRandomZoning() => SetZoningByIndex(Runtime.Random.Range(Min(), Max() + 1));

    private static int Min() => 0;

    /// <summary>The highest set number valid in any array of any element; 0 when all are empty.</summary>
    private int Max()
    {
        int textures = 0, colors = 0;
        foreach (var element in elements)
        {
            int n = element.MaterialProps.Textures.Count;
            if (textures < n) textures = n - 1;
            n = element.MaterialProps.Colors.Count;
            if (colors < n) colors = n - 1;
        }
        return Math.Max(textures, colors);
    }
}

/// <summary>One material that a <see cref="Zoning"/> restyles, with the property names its shader reads.</summary>
public sealed class ZoneElement
{
    public const string DefaultTextureId = ShaderProperties.ThemeTexture;
    public const string DefaultColorId = ShaderProperties.ThemeColor;

    [Authored] private string textureId = DefaultTextureId;
    [Authored] private string colorId = DefaultColorId;
    [Authored, Required] private Material material = null!;
    [Authored] private MaterialProps materialProps = new();

    public MaterialProps MaterialProps => materialProps;

    public Material Material => material;

    /// <summary>Writes set <paramref name="index"/> into the material.</summary>
    public void SetMaterialTexture(int index)
    {
        var texture = materialProps.GetTextureByIndex(index);
        var color = materialProps.GetColorByIndex(index);
        if (texture is not null && materialProps.TextureChangeIsActive) material.SetTexture(textureId, texture);
        if (materialProps.ColorChangeIsActive) material.SetColor(colorId, color);
    }
}

/// <summary>The prepared sets of one element: texture and colour of set k at entry k.</summary>
public sealed class MaterialProps
{
    [Authored] private bool colorChangeIsActive;
    [Authored] private bool textureChangeIsActive = true;
    [Authored] private ColorRgba[] colors = [];
    [Authored, TextureName] private string[] textures = [];

    public bool ColorChangeIsActive => colorChangeIsActive;

    public bool TextureChangeIsActive => textureChangeIsActive;

    public IReadOnlyList<ColorRgba> Colors => colors;

    public IReadOnlyList<string> Textures => textures;

    /// <summary>The texture of set <paramref name="index"/>, or null when the array has no such entry.</summary>
    public string? GetTextureByIndex(int index) => (uint)index < (uint)textures.Length ? textures[index] : null;

    /// <summary>The colour of set <paramref name="index"/>, or white when the array has no such entry.</summary>
    public ColorRgba GetColorByIndex(int index) => (uint)index < (uint)colors.Length ? colors[index] : ColorRgba.White;
}
