namespace Velt.Engine;

/// <summary>
/// A picture on the screen: a texture drawn inside its object's <see cref="PanelRect"/>, as large as
/// fits at the texture's proportions and centred. A pulse makes it sink and come back, like a press.
/// </summary>
public sealed class ScreenImage : Component
{
    /// <summary>The texture's name (textures/NAME.png of the content).</summary>
    [TextureName]
    public string? Texture { get; set; }

    public ColorRgba Tint { get; set; } = ColorRgba.White;

    /// <summary>Seconds of one pulse; 0 keeps the picture still.</summary>
    public float PulseSeconds { get; set; }

    /// <summary>How far a pulse shrinks the picture, as a fraction of its size.</summary>
    public float PulseDepth { get; set; } = 0.1f;
}
