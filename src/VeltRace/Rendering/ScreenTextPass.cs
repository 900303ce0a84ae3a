using System.Numerics;
using System.Text;
using GameAssets.Scripts.UI;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>Text: labels in the world and on the screen, the arrow over a hidden player, and the bundled font it owns.</summary>
internal sealed unsafe class ScreenTextPass : IDisposable
{
    public const string FontFile = "Roboto-Bold.ttf";
    private const int FontBaseSize = 128;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly bool _ownsFont;

    public ScreenTextPass() => (Font, _ownsFont) = LoadBundledFont();

    public Font Font { get; }

    /// <summary>
    /// Labels in the world, each on a plate at its projected point, then the arrow over the player's
    /// runner when anything hides it (other runners, or something faded in front of it:
    /// <paramref name="covered"/>). The player's own label (the rank) goes under the runner's feet,
    /// on the road already run, so that it never covers the road ahead, and clear of the arrow.
    /// </summary>
    public void DrawWorldLabels(FrameView frame, bool covered = false)
    {
        // Under a menu that waits for an answer the race is only a dimmed backdrop.
        if (frame.TopScreen is not null) return;
        var labels = frame.WorldLabels;
        float scale = ScreenLayout.TextScale(frame.Width, frame.Height);
        var feet = frame.PlayerFeet;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var at = label.Transform.Position;
            var anchor = label.Anchor;
            if (feet is { } ground && IsUnder(label.Transform, frame.PlayerRunner))
            {
                // Just past the ring at the feet, on the side of the eye.
                var back = frame.View.Forward with { Y = 0 };
                back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
                at = ground - (back * 1.2f);
                anchor = LabelAnchor.Top;
            }
            if (!frame.InFront(at)) continue;
            // On a plate, so it reads over the road, the sky and other runners alike.
            DrawPlatedLabel(label.Text, frame.ToWindow(at), label.FontSize * scale, anchor, label.Color);
        }
        if (feet is { } player && frame.InFront(player)
            && (covered || PlayerMarker.IsHidden(player, frame.OtherRunners, frame.View.Position, frame.Camera, frame.Height)))
        {
            var head = frame.ToWindow(player + new Vector3(0, 2.9f, 0));
            PlayerMarker.DrawArrow(head, 30 * scale * (frame.HighContrast ? 1.4f : 1f), frame.HighContrast);
        }
    }

    private static bool IsUnder(Velt.Engine.Transform t, Velt.Engine.Transform? ancestor)
    {
        if (ancestor is null) return false;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor)) return true;
        }
        return false;
    }

    private void DrawPlatedLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color)
    {
        if (text.Length == 0 || size <= 0) return;
        var extent = MeasureTextEx(Font, text, size, size / 40f);
        var topLeft = ScreenLayout.TopLeft(at, extent, anchor);
        float pad = size * 0.25f;
        var plate = new Rectangle(topLeft.X - pad, topLeft.Y - (pad * 0.4f), extent.X + (2 * pad), extent.Y + (pad * 0.8f));
        DrawRectangleRounded(plate, 0.5f, 8, new Color(16, 18, 28, 200));
        DrawRectangleRoundedLinesEx(plate, 0.5f, 8, MathF.Max(1.5f, size / 18f), Palette.ToRaylib(Palette.Player));
        DrawLabel(text, at, size, anchor, color, null);
    }

    /// <summary>What the last frame drew of texts (and, through the panels, buttons), while one is kept.</summary>
    public LayoutRecord? Layout { get; set; }

    /// <summary>
    /// Labels on the screen, of the screen on top only; inside a panel their position is a fraction of
    /// the panel. Each stays inside the rectangle it belongs to (its own panel, the panel holding it,
    /// or the window), made smaller where it would not fit across it.
    /// </summary>
    public void DrawScreenLabels(FrameView frame)
    {
        var labels = frame.ScreenLabels;
        int width = frame.Width, height = frame.Height;
        float scale = ScreenLayout.TextScale(width, height);
        var top = frame.TopScreen;
        var window = new Rectangle(0, 0, width, height);
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (top is not null && !ReferenceEquals(label.SceneObject.GetComponentInParent<PanelRect>()?.Screen, top)) continue;
            Vector2 at;
            Rectangle box;
            var panel = label.SceneObject.GetComponent<PanelRect>();
            if (panel is not null && panel.Enabled)
            {
                box = ScreenLayout.ToWindow(panel.Resolve(width, height), height);
                at = ScreenLayout.AnchorPoint(box, label.Anchor);
            }
            else if (label.Transform.Parent?.SceneObject.GetComponentInParent<PanelRect>() is { Enabled: true } holder)
            {
                // A panel fitted to the safe area keeps its labels in it.
                box = ScreenLayout.ToWindow(holder.Resolve(width, height), height);
                at = new Vector2(box.X + (label.ScreenPosition.X * box.Width), box.Y + (label.ScreenPosition.Y * box.Height));
            }
            else
            {
                box = window;
                at = new Vector2(label.ScreenPosition.X * width, label.ScreenPosition.Y * height);
            }
            DrawLabel(label.Text, at, label.FontSize * scale, label.Anchor, label.Color, box);
        }
    }

    /// <summary>A line of text with a soft drop shadow, its anchor point at <paramref name="at"/>.</summary>
    public void DrawLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color) =>
        DrawLabel(text, at, size, anchor, color, null);

    /// <summary>
    /// A line of text with a soft drop shadow, its anchor point at <paramref name="at"/>; with
    /// <paramref name="inside"/>, made smaller where it would not fit across that rectangle and moved
    /// into it where it would stick out. <paramref name="listed"/> false keeps it out of the layout
    /// record (a button's label, listed with its button).
    /// </summary>
    public void DrawLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color, Rectangle? inside, bool listed = true)
    {
        if (text.Length == 0 || size <= 0) return;
        var bytes = Utf8(text);
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            var extent = MeasureTextEx(Font, s, size, size / 40f);
            if (inside is { } fit && extent.X > fit.Width * FitShare && extent.X > 0)
            {
                size *= fit.Width * FitShare / extent.X;
                extent = MeasureTextEx(Font, s, size, size / 40f);
            }
            var topLeft = ScreenLayout.TopLeft(at, extent, anchor);
            if (inside is { } box)
            {
                topLeft.X = Math.Clamp(topLeft.X, box.X, MathF.Max(box.X, box.X + box.Width - extent.X));
                topLeft.Y = Math.Clamp(topLeft.Y, box.Y, MathF.Max(box.Y, box.Y + box.Height - extent.Y));
            }
            float spacing = size / 40f;
            var shadow = new Color(20, 30, 50, (int)(150 * Math.Clamp(color.A, 0f, 1f)));
            DrawTextEx(Font, s, topLeft + new Vector2(size / 22f, size / 18f), size, spacing, shadow);
            DrawTextEx(Font, s, topLeft, size, spacing, Palette.ToRaylib(color));
            if (listed) Layout?.Add(LayoutKind.Text, new Rectangle(topLeft.X, topLeft.Y, extent.X, extent.Y), size, text);
        }
    }

    /// <summary>How much of a rectangle's width a text fitted into it may take.</summary>
    private const float FitShare = 0.96f;

    /// <summary>The text size, made smaller where the text would not fit in <paramref name="width"/>.</summary>
    public float FitText(string text, float size, float width)
    {
        float measured = MeasureTextEx(Font, text, size, size / 40f).X;
        return measured > width && measured > 0 ? size * (width / measured) : size;
    }

    /// <summary>Texts come back frame after frame (the rank, the buttons): encode each once.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count >= 512) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    private static (Font Font, bool Owned) LoadBundledFont()
    {
        string path = Path.Combine(Platform.ShippedFiles.Folder, "Assets", "Fonts", FontFile);
        if (!File.Exists(path)) return (GetFontDefault(), false);
        var font = LoadFontEx(path, FontBaseSize, null, 0);
        if (font.Texture.Id == 0) return (GetFontDefault(), false);
        // Mipmaps with a trilinear filter keep the text smooth from small windows to 4K.
        var texture = font.Texture;
        GenTextureMipmaps(ref texture);
        font.Texture = texture;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(Font);
    }
}
