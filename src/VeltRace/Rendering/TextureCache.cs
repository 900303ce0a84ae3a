using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// The content's textures on the GPU, each loaded once, the first time a material names it, from
/// <c>textures/NAME.png</c> of the content folder, with mipmaps and repeat wrapping. A name without
/// a readable file is said once on standard error and then drawn untextured.
/// Needs an open window; dispose it before CloseWindow.
/// </summary>
internal sealed class TextureCache(string? contentFolder) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>Textures loaded so far (failed names not counted).</summary>
    public int LoadedCount { get; private set; }

    /// <summary>The texture named <paramref name="name"/>, loading it on first use; false for none or one that cannot be read.</summary>
    public bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (!_textures.TryGetValue(name, out var known))
        {
            known = Load(name);
            _textures[name] = known;
        }
        if (known is not { } loaded) return false;
        texture = loaded;
        return true;
    }

    private Texture2D? Load(string name)
    {
        string? path = contentFolder is null ? null : Path.Combine(contentFolder, Velt.Engine.ContentLibrary.TexturesFolder, name + ".png");
        if (path is null || !File.Exists(path))
        {
            Console.Error.WriteLine($"velt-race: texture '{name}' has no file{(path is null ? string.Empty : $" ({path})")}; drawn without it");
            return null;
        }
        var texture = LoadTexture(path);
        if (texture.Id == 0)
        {
            Console.Error.WriteLine($"velt-race: texture '{name}' could not be read from {path}; drawn without it");
            return null;
        }
        // Mipmaps with a trilinear, anisotropic filter keep a road seen at a low angle sharp and still.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureFilter(texture, TextureFilter.Anisotropic8X);
        SetTextureWrap(texture, TextureWrap.Repeat);
        LoadedCount++;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t) UnloadTexture(t);
        }
        _textures.Clear();
    }
}
