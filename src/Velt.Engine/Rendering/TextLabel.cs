using System.Numerics;

namespace Velt.Engine;

/// <summary>Where a text label lives.</summary>
public enum LabelSpace
{
    /// <summary>At the transform's world position, projected through the camera.</summary>
    World,
    /// <summary>At <see cref="TextLabel.ScreenPosition"/> on the screen.</summary>
    Screen,
}

/// <summary>Which point of the text sits on the label's position.</summary>
public enum LabelAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line of text for the renderer to draw, in the world or on the screen.</summary>
public sealed class TextLabel : Component
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Text height in screen pixels (world labels keep this size wherever they are).</summary>
    public float FontSize { get; set; } = 32f;

    public ColorRgba Color { get; set; } = ColorRgba.White;

    public LabelSpace Space { get; set; } = LabelSpace.World;

    public LabelAnchor Anchor { get; set; } = LabelAnchor.Center;

    /// <summary>For screen labels: fractions of the width and height from the top left of the nearest panel above the label, or of the screen when there is none.</summary>
    public Vector2 ScreenPosition { get; set; } = new(0.5f, 0.5f);
}
