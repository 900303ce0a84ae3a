using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// What a panel is in the stack of screens. Screens that play on show together and share input;
/// a menu shown over them is the top of the stack: it alone has focus and input, and everything
/// under it is dimmed. The last menu shown is on top.
/// </summary>
public enum PanelRole
{
    /// <summary>Part of the screen it lies in.</summary>
    Part,
    /// <summary>A screen that plays on under the player's taps (the main menu, the in-race panel): nothing has focus until the player moves it.</summary>
    Screen,
    /// <summary>A screen that waits for an answer (a result, the pause panel, settings): on top of the stack, its first button has focus at once.</summary>
    Menu,
}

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

    /// <summary>
    /// Where the panel goes on a screen taller than wide, when it is placed apart there (a phone held
    /// upright): anchors as <see cref="AnchorMin"/> and <see cref="AnchorMax"/>, authored against a
    /// 720 × 1280 screen. Both or neither; unset, the panel keeps its anchors at every shape.
    /// </summary>
    public Vector2? PortraitAnchorMin { get; set; }

    public Vector2? PortraitAnchorMax { get; set; }

    /// <summary>Pixels added to the lower-left corner placed by <see cref="AnchorMin"/>.</summary>
    public Vector2 OffsetMin { get; set; }

    /// <summary>Pixels added to the upper-right corner placed by <see cref="AnchorMax"/>.</summary>
    public Vector2 OffsetMax { get; set; }

    /// <summary>Whether the panel is a screen of the stack, and which kind.</summary>
    public PanelRole Role { get; set; } = PanelRole.Part;

    /// <summary>The screen this panel belongs to: itself when it is one, else the nearest screen above it, or null.</summary>
    public PanelRect? Screen
    {
        get
        {
            for (var p = this; p is not null; p = p.ParentRect)
            {
                if (p.Role != PanelRole.Part) return p;
            }
            return null;
        }
    }

    /// <summary>
    /// The panel and everything inside it stretch with their anchors instead of keeping their
    /// proportions: for a screen that lays itself out for the window's shape (the map, the shop).
    /// </summary>
    public bool Stretch { get; set; }

    /// <summary>For a menu: the button that Esc or a gamepad's back button presses while it is on top (its way back), or null.</summary>
    public Button? BackButton { get; set; }

    /// <summary>Fill colour drawn behind the panel's contents; clear draws nothing.</summary>
    public ColorRgba Background { get; set; } = ColorRgba.Clear;

    /// <summary>The nearest panel above this one, or null for a root panel.</summary>
    public PanelRect? ParentRect => Transform.Parent?.SceneObject.GetComponentInParent<PanelRect>();

    /// <summary>The screen shape panels are authored at: their proportions are kept as they look there.</summary>
    public const float ReferenceWidth = 1280f;

    public const float ReferenceHeight = 720f;

    /// <summary>
    /// How much larger than authored a text is drawn on a screen of the given size: text sizes are
    /// authored for 1280 × 720 and follow the window by the side that is shorter in proportion, as
    /// widgets do. On a tall screen a little larger than the width alone would make them: rows stand
    /// further apart there, and a text too wide for its place is made smaller to fit it.
    /// </summary>
    public static float TextScale(float width, float height) =>
        MathF.Max(0.25f, MathF.Min(height / ReferenceHeight, width / (height > width ? PortraitTextWidth : ReferenceWidth)));

    private const float PortraitTextWidth = 1000f;

    /// <summary>
    /// Where the panel lies on a screen of the given size. A region (anchors spanning most of its
    /// parent both ways, as screens, backdrops and the safe area do) stretches with its parent. A
    /// widget (a button, a plate, a counter) placed on a region keeps the proportions it has on the
    /// reference screen: it is the largest rectangle of those proportions inside what its anchors
    /// span, centred there. On the reference screen both are what the anchors say; on a tall or a wide
    /// window a widget never squeezes or stretches, and it stays inside the rectangle its anchors give,
    /// so widgets that were apart there stay apart everywhere.
    /// </summary>
    public ScreenRect Resolve(int screenWidth, int screenHeight)
    {
        var parentRect = ParentRect;
        var parent = parentRect?.Resolve(screenWidth, screenHeight) ?? new ScreenRect(0, 0, screenWidth, screenHeight);
        bool portrait = screenHeight > screenWidth && PortraitAnchorMin is not null && PortraitAnchorMax is not null;
        var min = portrait ? PortraitAnchorMin!.Value : AnchorMin;
        var max = portrait ? PortraitAnchorMax!.Value : AnchorMax;
        float x0 = parent.X + (parent.Width * min.X) + OffsetMin.X;
        float y0 = parent.Y + (parent.Height * min.Y) + OffsetMin.Y;
        float x1 = parent.X + (parent.Width * max.X) + OffsetMax.X;
        float y1 = parent.Y + (parent.Height * max.Y) + OffsetMax.Y;
        var spanned = new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (IsRegion || Stretch || (parentRect is not null && !parentRect.OnRegions)) return spanned;
        var reference = portrait ? new Vector2(ReferenceHeight, ReferenceWidth) : new Vector2(ReferenceWidth, ReferenceHeight);
        return KeepProportions(spanned, (max - min) * reference, OffsetMax - OffsetMin);
    }

    /// <summary>Anchors spanning most of the parent both ways: the panel stretches with it.</summary>
    public bool IsRegion => AnchorMax.X - AnchorMin.X >= 0.6f && AnchorMax.Y - AnchorMin.Y >= 0.6f;

    /// <summary>Whether this panel and all above it are regions, so a widget placed in it is laid out by its proportions.</summary>
    private bool OnRegions
    {
        get
        {
            for (var p = this; p is not null; p = p.ParentRect)
            {
                if (!p.IsRegion || p.Stretch) return false;
            }
            return true;
        }
    }

    private static ScreenRect KeepProportions(ScreenRect spanned, Vector2 authored, Vector2 offsets)
    {
        float authoredWidth = authored.X + offsets.X;
        float authoredHeight = authored.Y + offsets.Y;
        // A point or a line (a coin icon's anchor, a burst's origin) has no proportions to keep.
        if (authoredWidth <= 0 || authoredHeight <= 0 || spanned.Width <= 0 || spanned.Height <= 0) return spanned;
        float sx = spanned.Width / authoredWidth, sy = spanned.Height / authoredHeight;
        // At the proportions it was authored at (the reference screen and its multiples) it is what its anchors say.
        if (MathF.Abs(sx - sy) <= 1e-4f * MathF.Max(sx, sy)) return spanned;
        float scale = MathF.Min(sx, sy);
        float w = authoredWidth * scale, h = authoredHeight * scale;
        return new ScreenRect(spanned.X + ((spanned.Width - w) * 0.5f), spanned.Y + ((spanned.Height - h) * 0.5f), w, h);
    }
}

/// <summary>The sound a button makes when it is pressed.</summary>
public enum ButtonSound
{
    Press,
    /// <summary>It leaves a screen.</summary>
    Back,
    /// <summary>It turns a setting on or off.</summary>
    Switch,
    None,
}

/// <summary>A button on a screen panel: clicking it runs its authored callbacks.</summary>
public sealed class Button : ScreenControl
{
    public string Text { get; set; } = string.Empty;

    public ButtonSound Sound { get; set; } = ButtonSound.Press;

    public CallbackList OnClick { get; set; } = new();

    /// <summary>What a player's click does: the callbacks run, when the button is active and interactable.</summary>
    public void Click()
    {
        if (!IsUsable) return;
        Runtime.Screen.RaiseClicked(this);
        OnClick.Invoke();
    }
}
