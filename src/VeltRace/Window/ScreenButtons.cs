using System.Numerics;
using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// The buttons and sliders on screen as the player sees them: one walk per frame over the active
/// objects of the loaded scenes and the kept ones, into lists kept from frame to frame, in the
/// renderer's walk order so that a later control is drawn over an earlier one.
/// </summary>
internal sealed class ScreenButtons
{
    private readonly List<ScreenControl> _buttons = new(16);
    private readonly List<ScreenRect> _rects = new(16);
    private readonly List<PanelRect?> _screens = new(16);
    private int _screenHeight = 1;

    public int Count => _buttons.Count;

    public ScreenControl this[int index] => _buttons[index];

    /// <summary>The menu on top of the stack (the last active one), or null when none is shown and every screen takes input.</summary>
    public PanelRect? TopScreen { get; private set; }

    /// <summary>Where control <paramref name="index"/> lies, y up from the bottom.</summary>
    public ScreenRect RectOf(int index) => _rects[index];

    public void Scan(EngineRuntime runtime, int screenWidth, int screenHeight)
    {
        _buttons.Clear();
        _rects.Clear();
        _screens.Clear();
        TopScreen = null;
        _screenHeight = Math.Max(1, screenHeight);
        var loaded = runtime.Scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++) ScanRoots(loaded[s], screenWidth, _screenHeight);
        ScanRoots(runtime.Scenes.Kept, screenWidth, _screenHeight);
        // A menu on top takes all input: the buttons of everything below it are dimmed, not pressable.
        if (TopScreen is null) return;
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_screens[i], TopScreen))
            {
                _buttons.RemoveAt(i);
                _rects.RemoveAt(i);
                _screens.RemoveAt(i);
            }
        }
    }

    public int IndexOf(ScreenControl? control) => control is null ? -1 : _buttons.IndexOf(control);

    /// <summary>The topmost control under a point in window pixels (y down from the top), or null.</summary>
    public ScreenControl? HitTest(Vector2 windowPoint)
    {
        int at = HitIndex(windowPoint);
        return at >= 0 ? _buttons[at] : null;
    }

    /// <summary>The index of the topmost control under a point in window pixels, or -1.</summary>
    public int HitIndex(Vector2 windowPoint)
    {
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            if (Hits(_rects[i], windowPoint, _screenHeight)) return i;
        }
        return -1;
    }

    /// <summary>Whether a panel rectangle (y up from the bottom) holds a point in window pixels (y down from the top).</summary>
    public static bool Hits(ScreenRect rect, Vector2 windowPoint, int screenHeight) =>
        rect.Contains(new Vector2(windowPoint.X, screenHeight - windowPoint.Y));

    private void ScanRoots(Scene scene, int width, int height)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy) Visit(roots[i], width, height);
        }
    }

    private void Visit(SceneObject obj, int width, int height)
    {
        var components = obj.Components;
        PanelRect? panel = null;
        ScreenControl? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PanelRect p when p.Enabled && !p.IsDestroyed:
                    panel = p;
                    if (p.Role == PanelRole.Menu) TopScreen = p;
                    break;
                case ScreenControl c when c.Enabled && !c.IsDestroyed: button = c; break;
            }
        }
        // The renderer draws a control where its panel is; one without a panel is nowhere to press.
        if (panel is not null && button is not null)
        {
            _buttons.Add(button);
            _rects.Add(panel.Resolve(width, height));
            _screens.Add(panel.Screen);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, width, height);
        }
    }
}
