/*
 * Creates interface objects under a parent transform, with Label and Button both going through
 * Panel so that each result sits on an object with a PanelRect, which callers can fetch later and
 * move with Place.
 */
using System.Numerics;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>Makes the pieces of a screen in code, for screens whose pieces come from data (the map's levels, the shop's items).</summary>
public static class PanelBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so (0, 0) to (1, 1) fills it. A
    /// null background leaves the fill the new PanelRect starts with.
    /// </summary>
    public static PanelRect Panel(Transform parent, string name, Vector2 min, Vector2 max, ColorRgba? background = null)
    {
        var obj = parent.SceneObject.Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<PanelRect>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        if (background is { } fill) rect.Background = fill;
        return rect;
    }

    public static TextLabel Label(Transform parent, string name, Vector2 min, Vector2 max, float fontSize, LabelAnchor anchor, ColorRgba color, string text = "")
    {
        var rect = Panel(parent, name, min, max);
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Space = LabelSpace.Screen;
        label.FontSize = fontSize;
        label.Anchor = anchor;
        label.Color = color;
        label.Text = text;
        return label;
    }

    public static Button Button(Transform parent, string name, Vector2 min, Vector2 max, ColorRgba fill, string text, EngineObject target, string operation, object? argument = null)
    {
        var rect = Panel(parent, name, min, max, fill);
        var button = rect.SceneObject.AddComponent<Button>();
        button.Text = text;
        // The operation is named by a string, so use nameof to keep it right through renames; the
        // shop binds Choose with each item's id, letting one method serve all its item buttons.
        button.OnClick.Add(target, operation, argument);
        return button;
    }

    /// <summary>Places a panel between two anchors.</summary>
    public static void Place(PanelRect rect, float x0, float y0, float x1, float y1)
    {
        rect.AnchorMin = new Vector2(x0, y0);
        rect.AnchorMax = new Vector2(x1, y1);
    }
}
