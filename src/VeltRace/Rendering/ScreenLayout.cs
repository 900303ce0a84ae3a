using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>Placing screen things in the window's pixels, whose y runs down from the top.</summary>
internal static class ScreenLayout
{
    /// <summary>Panel rectangles count y up from the bottom: flip one into top-left coordinates.</summary>
    public static Raylib_cs.Rectangle ToWindow(ScreenRect rect, int screenHeight) =>
        new(rect.X, screenHeight - (rect.Y + rect.Height), rect.Width, rect.Height);

    /// <summary>Where the top-left corner of text of <paramref name="size"/> goes so that its <paramref name="anchor"/> point sits on <paramref name="at"/>.</summary>
    public static Vector2 TopLeft(Vector2 at, Vector2 size, LabelAnchor anchor)
    {
        float fx = anchor switch
        {
            LabelAnchor.TopLeft or LabelAnchor.Left or LabelAnchor.BottomLeft => 0f,
            LabelAnchor.TopRight or LabelAnchor.Right or LabelAnchor.BottomRight => 1f,
            _ => 0.5f,
        };
        float fy = anchor switch
        {
            LabelAnchor.TopLeft or LabelAnchor.Top or LabelAnchor.TopRight => 0f,
            LabelAnchor.BottomLeft or LabelAnchor.Bottom or LabelAnchor.BottomRight => 1f,
            _ => 0.5f,
        };
        return new Vector2(at.X - (size.X * fx), at.Y - (size.Y * fy));
    }

    /// <summary>The point of a window rectangle that a label with <paramref name="anchor"/> is placed on.</summary>
    public static Vector2 AnchorPoint(Raylib_cs.Rectangle r, LabelAnchor anchor) => TopLeft(
        new Vector2(r.X, r.Y), new Vector2(-r.Width, -r.Height), anchor);

    /// <summary>How much larger than authored a text is drawn: by the side of the window shorter in proportion.</summary>
    public static float TextScale(int screenWidth, int screenHeight) => Velt.Engine.PanelRect.TextScale(screenWidth, screenHeight);

    /// <summary>Rings and edges drawn around widgets: they follow the window's height.</summary>
    public static float TextScale(int screenHeight) => MathF.Max(0.5f, screenHeight / 720f);
}
