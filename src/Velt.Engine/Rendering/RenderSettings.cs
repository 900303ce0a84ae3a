namespace Velt.Engine;

/// <summary>How the world looks where no object says: the fog. Themes write it; the renderer reads it.</summary>
public sealed class RenderSettings
{
    /// <summary>The fog's colour, or null to leave it to the renderer (a paler sky).</summary>
    public ColorRgba? FogColor { get; set; }
}
