using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// Draws a <see cref="Slider"/> in its panel's rectangle: a plate like a button's (the panel's fill,
/// or a slate one), its label on the left and its percentage on the right above a track filled up
/// to a round knob. The knob grows while the pointer holds the slider; the focus ring goes round
/// the plate. The track's ends are the slider's own, so the knob sits where the pointer puts it.
/// </summary>
internal static class SliderPainter
{
    private static readonly Color Plate = new(61, 74, 102, 255);
    private static readonly Color Groove = new(16, 20, 32, 210);

    // The percentages are shown every frame: made once, never per frame.
    private static readonly string[] Percents = MakePercents();

    public static void Draw(FrameView frame, ScreenTextPass text, Slider slider, PanelRect panel, Rectangle rect, int screenHeight)
    {
        bool held = ReferenceEquals(slider, frame.PressedButton);
        var plate = panel.Background.A > 0.001f ? Palette.ToRaylib(panel.Background) : Plate;
        var fill = Palette.ToRaylib(slider.Fill);
        if (!slider.Interactable)
        {
            plate = Greyed(plate);
            fill = Greyed(fill);
        }
        else if (held || ReferenceEquals(slider, frame.HoveredButton))
        {
            plate = Lighter(plate, held ? 0.25f : 0.15f);
        }
        float h = rect.Height;
        DrawRectangleRounded(rect with { Y = rect.Y + MathF.Max(2, h * 0.06f) }, 0.3f, 8, new Color(0, 0, 0, 70));
        DrawRectangleRounded(rect, 0.3f, 8, plate);
        if (ReferenceEquals(slider, frame.FocusedButton)) FocusRing.Draw(rect, screenHeight);

        var (left, right) = Slider.TrackSpan(new ScreenRect(rect.X, 0, rect.Width, h));
        float value = slider.Value;
        string percent = Percents[(int)MathF.Round(value * 100f)];
        float size = MathF.Min(h * 0.34f, 30f * ScreenLayout.TextScale(screenHeight));
        float textY = rect.Y + (h * 0.3f);
        float percentWidth = MeasureTextEx(text.Font, "100%", size, size / 40f).X;
        if (slider.Text.Length > 0)
        {
            // A long label gives way to the percentage rather than running under it.
            float room = (right - left) - percentWidth - (size * 0.5f);
            float width = MeasureTextEx(text.Font, slider.Text, size, size / 40f).X;
            float labelSize = width > room && room > 0 ? size * (room / width) : size;
            text.DrawLabel(slider.Text, new Vector2(left, textY), labelSize, LabelAnchor.Left, ColorRgba.White);
        }
        text.DrawLabel(percent, new Vector2(right, textY), size, LabelAnchor.Right, ColorRgba.White);

        float trackY = rect.Y + (h * 0.72f);
        float thickness = MathF.Max(4, h * 0.14f);
        float knobX = left + (value * (right - left));
        DrawRectangleRounded(new Rectangle(left, trackY - (thickness / 2), right - left, thickness), 1f, 8, Groove);
        if (knobX > left) DrawRectangleRounded(new Rectangle(left, trackY - (thickness / 2), knobX - left, thickness), 1f, 8, fill);
        float knob = MathF.Max(6, h * 0.2f) * (held ? 1.25f : 1f);
        DrawCircleV(new Vector2(knobX, trackY + (h * 0.03f)), knob, new Color(0, 0, 0, 80));
        DrawCircleV(new Vector2(knobX, trackY), knob, fill);
        DrawCircleV(new Vector2(knobX, trackY), knob * 0.7f, slider.Interactable ? Color.White : new Color(200, 200, 200, 255));
    }

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    private static Color Greyed(Color c) => new((c.R / 2) + 64, (c.G / 2) + 64, (c.B / 2) + 64, (int)c.A);

    private static Color Lighter(Color c, float amount) => new(
        (int)(c.R + ((255 - c.R) * amount)), (int)(c.G + ((255 - c.G) * amount)), (int)(c.B + ((255 - c.B) * amount)), (int)c.A);
}
