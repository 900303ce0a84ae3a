using System.Numerics;
using System.Text;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>Text: labels in the world and on the screen, and the bundled font.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private void DrawWorldLabels()
    {
        var labels = _scan.WorldLabels;
        float scale = ScreenLayout.TextScale(GetScreenHeight());
        var forward = _view.Forward;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var at = label.Transform.Position;
            // Points behind the eye come back mirrored from the projection: leave them out.
            if (Vector3.Dot(at - _view.Position, forward) <= _view.Near) continue;
            var screen = ToWindow(at);
            // On a plate, so it reads over the road, the sky and other runners alike.
            DrawPlatedLabel(label.Text, screen, label.FontSize * scale, label.Anchor, label.Color);
        }
        if (_playerFeet is { } feet && Vector3.Dot(feet - _view.Position, forward) > _view.Near
            && PlayerMarker.IsHidden(feet, _others, _view.Position, _camera, GetScreenHeight()))
        {
            var head = ToWindow(feet + new Vector3(0, 2.9f, 0));
            PlayerMarker.DrawArrow(head, 30 * scale * (_scan.HighContrast ? 1.4f : 1f), _scan.HighContrast);
        }
    }

    /// <summary>Where a world point lands in the window, through the 3D view's viewport.</summary>
    private Vector2 ToWindow(Vector3 world) =>
        GetWorldToScreenEx(world, _camera, (int)_viewport.Width, (int)_viewport.Height) + new Vector2(_viewport.X, _viewport.Y);

    private void DrawPlatedLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color)
    {
        if (text.Length == 0 || size <= 0) return;
        var extent = MeasureTextEx(_font, text, size, size / 40f);
        var topLeft = ScreenLayout.TopLeft(at, extent, anchor);
        float pad = size * 0.25f;
        var plate = new Rectangle(topLeft.X - pad, topLeft.Y - (pad * 0.4f), extent.X + (2 * pad), extent.Y + (pad * 0.8f));
        DrawRectangleRounded(plate, 0.5f, 8, new Color(16, 18, 28, 200));
        DrawRectangleRoundedLinesEx(plate, 0.5f, 8, MathF.Max(1.5f, size / 18f), Palette.ToRaylib(Palette.Player));
        DrawLabel(text, at, size, anchor, color);
    }

    private void DrawScreenLabels()
    {
        var labels = _scan.ScreenLabels;
        int width = GetScreenWidth(), height = GetScreenHeight();
        float scale = ScreenLayout.TextScale(height);
        var top = _scan.TopScreen;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (top is not null && !ReferenceEquals(label.SceneObject.GetComponentInParent<PanelRect>()?.Screen, top)) continue;
            Vector2 at;
            var panel = label.SceneObject.GetComponent<PanelRect>();
            if (panel is not null && panel.Enabled)
            {
                at = ScreenLayout.AnchorPoint(ScreenLayout.ToWindow(panel.Resolve(width, height), height), label.Anchor);
            }
            else if (label.Transform.Parent?.SceneObject.GetComponentInParent<PanelRect>() is { Enabled: true } holder)
            {
                // Inside a panel the position is a fraction of the panel, so a panel fitted to the safe area keeps its labels in it.
                var r = ScreenLayout.ToWindow(holder.Resolve(width, height), height);
                at = new Vector2(r.X + (label.ScreenPosition.X * r.Width), r.Y + (label.ScreenPosition.Y * r.Height));
            }
            else
            {
                at = new Vector2(label.ScreenPosition.X * width, label.ScreenPosition.Y * height);
            }
            DrawLabel(label.Text, at, label.FontSize * scale, label.Anchor, label.Color);
        }
    }

    /// <summary>A line of text with a soft drop shadow, its anchor point at <paramref name="at"/>.</summary>
    public void DrawLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color)
    {
        if (text.Length == 0 || size <= 0) return;
        var bytes = Utf8(text);
        float spacing = size / 40f;
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            var extent = MeasureTextEx(_font, s, size, spacing);
            var topLeft = ScreenLayout.TopLeft(at, extent, anchor);
            var shadow = new Color(20, 30, 50, (int)(150 * Math.Clamp(color.A, 0f, 1f)));
            DrawTextEx(_font, s, topLeft + new Vector2(size / 22f, size / 18f), size, spacing, shadow);
            DrawTextEx(_font, s, topLeft, size, spacing, Palette.ToRaylib(color));
        }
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
}
