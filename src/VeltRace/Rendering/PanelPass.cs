using System.Numerics;
using GameAssets.Scripts.UI;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>Screen panels: their fills, buttons, sliders and pictures, and the coins of the screen on top.</summary>
internal sealed class PanelPass(ScreenTextPass text, TextureCache textures)
{
    private readonly List<ScreenCoin> _visibleCoins = new(128);
    private readonly PreviewPainter _preview = new();

    public void Draw(FrameView frame)
    {
        var panels = frame.Panels;
        int width = frame.Width, height = frame.Height;
        var top = frame.TopScreen;
        bool below = false;
        for (int i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            var rect = ScreenLayout.ToWindow(panel.Resolve(width, height), height);
            var button = panel.SceneObject.GetComponent<Button>();
            bool hasFill = panel.Background.A > 0.001f;
            var screen = panel.Screen;
            if (top is not null && !ReferenceEquals(screen, top))
            {
                // What lies under the menu on top shows only as its screens' dimmed backdrops: no text or buttons to mix with the menu's.
                below = true;
                if (hasFill && screen is not null && ReferenceEquals(panel, screen)) DrawRectangleRec(rect, Palette.ToRaylib(panel.Background));
                continue;
            }
            if (below && ReferenceEquals(panel, top))
            {
                DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
                below = false;
            }
            if (panel.SceneObject.GetComponent<Slider>() is { Enabled: true } slider)
            {
                SliderPainter.Draw(frame, text, slider, panel, rect, height);
                continue;
            }
            if (button is not null && button.Enabled)
            {
                DrawButton(frame, button, panel, rect, hasFill, height);
            }
            else if (hasFill)
            {
                DrawRectangleRec(rect, Palette.ToRaylib(panel.Background));
            }
            if (panel.SceneObject.GetComponent<ScreenImage>() is { Enabled: true } image) DrawImage(image, rect);
            if (panel.SceneObject.GetComponent<StarRow>() is { Enabled: true } stars) StarPainter.Draw(stars, rect);
            if (panel.SceneObject.GetComponent<RunnerPreview>() is { Enabled: true } preview) _preview.Draw(preview, rect, GetTime());
        }
    }

    private void DrawButton(FrameView frame, Button button, PanelRect panel, Rectangle rect, bool hasFill, int height)
    {
        var fill = hasFill ? Palette.ToRaylib(panel.Background) : new Color(255, 176, 32, 255);
        bool pressed = false;
        if (!button.Interactable) fill = new Color((fill.R / 2) + 64, (fill.G / 2) + 64, (fill.B / 2) + 64, (int)fill.A);
        else if (ReferenceEquals(button, frame.PressedButton)) (fill, pressed) = (Lighter(fill, 0.35f), true);
        else if (ReferenceEquals(button, frame.HoveredButton)) fill = Lighter(fill, 0.2f);
        float depth = MathF.Max(2, rect.Height * 0.06f);
        // A held button sinks onto its shadow.
        if (pressed) rect = rect with { Y = rect.Y + (depth * 0.5f) };
        var drop = rect with { Y = rect.Y + (pressed ? depth * 0.5f : depth) };
        DrawRectangleRounded(drop, 0.3f, 8, new Color(0, 0, 0, 70));
        DrawRectangleRounded(rect, 0.3f, 8, fill);
        if (ReferenceEquals(button, frame.FocusedButton)) FocusRing.Draw(rect, height);
        if (button.Text.Length > 0)
        {
            text.DrawLabel(button.Text, new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)),
                text.FitText(button.Text, MathF.Min(rect.Height * 0.5f, 64f * ScreenLayout.TextScale(frame.Width, height)), rect.Width * 0.88f),
                LabelAnchor.Center, ColorRgba.White, rect, listed: false);
        }
        text.Layout?.Add(LayoutKind.Button, rect, 0, button.Text);
    }

    /// <summary>The coins of the screen on top; a menu over them hides them like the rest of their screen.</summary>
    public void DrawCoins(FrameView frame)
    {
        var top = frame.TopScreen;
        IReadOnlyList<ScreenCoin> coins = frame.Coins;
        if (top is not null)
        {
            _visibleCoins.Clear();
            // By index: an interface's enumerator would be a new object every frame.
            for (int i = 0; i < coins.Count; i++)
            {
                if (ReferenceEquals(coins[i].SceneObject.GetComponentInParent<PanelRect>()?.Screen, top)) _visibleCoins.Add(coins[i]);
            }
            coins = _visibleCoins;
        }
        CoinPainter.Draw(coins, frame.Width, frame.Height);
    }

    /// <summary>A panel's picture, as large as fits in its rectangle at the texture's proportions, centred, pulsing if asked to.</summary>
    private void DrawImage(ScreenImage image, Rectangle rect)
    {
        if (!textures.TryGet(image.Texture, out var texture)) return;
        float fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
        if (image.PulseSeconds > 0)
        {
            // A press: the picture sinks a little and comes back, once a pulse.
            float phase = (float)(GetTime() % image.PulseSeconds / image.PulseSeconds);
            fit *= 1f - (image.PulseDepth * 0.5f * (1f - MathF.Cos(phase * MathF.Tau)));
        }
        float w = texture.Width * fit, h = texture.Height * fit;
        var target = new Rectangle(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), target, Vector2.Zero, 0, Palette.ToRaylib(image.Tint));
    }

    private static Color Lighter(Color c, float amount) => new(
        (int)(c.R + ((255 - c.R) * amount)), (int)(c.G + ((255 - c.G) * amount)), (int)(c.B + ((255 - c.B) * amount)), (int)c.A);
}
