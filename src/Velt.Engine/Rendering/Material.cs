namespace Velt.Engine;

/// <summary>
/// How a surface looks, as a data asset shared by every renderer that uses it: a main colour and
/// texture, plus named float, colour and texture properties that themes write and the renderer's
/// shaders read. Textures are named (files of the content's textures folder) and loaded by the
/// renderer. <see cref="Version"/> changes on every write so the renderer can skip unchanged materials.
/// </summary>
public sealed class Material : DataAsset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ColorRgba> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _textures = new(StringComparer.Ordinal);
    private ColorRgba _color = ColorRgba.White;
    private string? _texture;

    public ColorRgba Color
    {
        get => _color;
        set { _color = value; Version++; }
    }

    /// <summary>Name of the main texture, or null for none.</summary>
    [TextureName]
    public string? Texture
    {
        get => _texture;
        set { _texture = value; Version++; }
    }

    public int Version { get; private set; }

    /// <summary>Named colours as content authors them; they become colour properties when the material loads.</summary>
    public NamedColor[] ColorProperties = [];

    /// <summary>Named floats as content authors them.</summary>
    public NamedFloat[] FloatProperties = [];

    /// <summary>Named textures as content authors them.</summary>
    public NamedTexture[] TextureProperties = [];

    protected internal override void OnEnabled()
    {
        foreach (var c in ColorProperties) SetColor(c.Name, c.Value);
        foreach (var f in FloatProperties) SetFloat(f.Name, f.Value);
        foreach (var t in TextureProperties) SetTexture(t.Name, t.Texture);
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, ColorRgba> Colors => _colors;
    public IReadOnlyDictionary<string, string?> Textures => _textures;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetColor(string name, ColorRgba value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Version++;
    }

    /// <summary>The named colour, or transparent black when it was never set.</summary>
    public ColorRgba GetColor(string name) => _colors.GetValueOrDefault(name);

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>Sets the named texture property; null clears the texture but keeps the property.</summary>
    public void SetTexture(string name, string? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        _textures[name] = texture;
        Version++;
    }

    public string? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);
}

/// <summary>An authored colour property of a material.</summary>
public sealed class NamedColor
{
    public string Name = string.Empty;
    public ColorRgba Value = ColorRgba.White;
}

/// <summary>An authored float property of a material.</summary>
public sealed class NamedFloat
{
    public string Name = string.Empty;
    public float Value;
}

/// <summary>An authored texture property of a material.</summary>
public sealed class NamedTexture
{
    public string Name = string.Empty;

    [TextureName]
    public string? Texture;
}
