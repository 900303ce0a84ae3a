using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// The rectangle of a screen panel or widget, placed inside its parent's rectangle (the screen for
/// a root) by two anchors, each a pair of fractions of the parent's width and height from its
/// lower-left corner, plus pixel offsets from those anchors. With zero offsets a panel covers
/// exactly the rectangle between its anchors.
/// </summary>
public sealed class PanelRect : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    /// <summary>Pixels added to the lower-left corner placed by <see cref="AnchorMin"/>.</summary>
    public Vector2 OffsetMin { get; set; }

    /// <summary>Pixels added to the upper-right corner placed by <see cref="AnchorMax"/>.</summary>
    public Vector2 OffsetMax { get; set; }

    /// <summary>Fill colour drawn behind the panel's contents; clear draws nothing.</summary>
    public ColorRgba Background { get; set; } = ColorRgba.Clear;

    /// <summary>The nearest panel above this one, or null for a root panel.</summary>
    public PanelRect? ParentRect => Transform.Parent?.SceneObject.GetComponentInParent<PanelRect>();

    /// <summary>Where the panel lies on a screen of the given size.</summary>
    public ScreenRect Resolve(int screenWidth, int screenHeight)
    {
        var parent = ParentRect?.Resolve(screenWidth, screenHeight) ?? new ScreenRect(0, 0, screenWidth, screenHeight);
        float x0 = parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X;
        float y0 = parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y;
        float x1 = parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X;
        float y1 = parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y;
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A button on a screen panel: clicking it runs its authored callbacks.</summary>
public sealed class Button : Component
{
    public string Text { get; set; } = string.Empty;

    public bool Interactable { get; set; } = true;

    public CallbackList OnClick { get; set; } = new();

    /// <summary>What a player's click does: the callbacks run, when the button is active and interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke();
    }
}
