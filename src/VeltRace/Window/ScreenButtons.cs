using System.Numerics;
using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// The buttons on screen as the player sees them: one walk per frame over the active objects of the
/// loaded scenes and the kept ones, into lists kept from frame to frame, in the renderer's walk order
/// so that a later button is drawn over an earlier one.
/// </summary>
internal sealed class ScreenButtons
{
    private readonly List<Button> _buttons = new(16);
    private readonly List<ScreenRect> _rects = new(16);
    private readonly List<PanelRect?> _screens = new(16);
    private int _screenHeight = 1;

    public int Count => _buttons.Count;

    public Button this[int index] => _buttons[index];

    /// <summary>The menu on top of the stack (the last active one), or null when none is shown and every screen takes input.</summary>
    public PanelRect? TopScreen { get; private set; }

    /// <summary>Where button <paramref name="index"/> lies, y up from the bottom.</summary>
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

    public int IndexOf(Button? button) => button is null ? -1 : _buttons.IndexOf(button);

    /// <summary>The topmost button under a point in window pixels (y down from the top), or null.</summary>
    public Button? HitTest(Vector2 windowPoint)
    {
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            if (Hits(_rects[i], windowPoint, _screenHeight)) return _buttons[i];
        }
        return null;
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
        Button? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PanelRect p when p.Enabled && !p.IsDestroyed:
                    panel = p;
                    if (p.Role == PanelRole.Menu) TopScreen = p;
                    break;
                case Button b when b.Enabled && !b.IsDestroyed: button = b; break;
            }
        }
        // The renderer draws a button where its panel is; one without a panel is nowhere to press.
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

/// <summary>
/// Decides who gets each press: one that starts on a button belongs to the button (the game never
/// sees it, so tapping "Resume" does not also start a run) and clicks it when it ends over the same
/// button; one that starts while the game is paused belongs to nobody; the rest are the game's
/// finger events. A press keeps its owner until it ends.
/// </summary>
internal sealed class PointerRouter(FingerInput input)
{
    private readonly PointerFingers _fingers = new(input);
    private readonly Press[] _touches = new Press[PointerFingers.MaxTouches];
    private readonly bool[] _touchToGame = new bool[PointerFingers.MaxTouches];
    private Press _mouse;
    private Press _key;
    private bool _toggledOn;
    private bool _wasHeld;

    /// <summary>Tap-to-toggle running: a press that reaches the game starts the run and the next one stops it.</summary>
    public bool TapToToggle { get; set; }

    /// <summary>The button under the mouse while it is up, for hover feedback.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button the mouse holds down while it is still over it.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>Feeds one poll; clicks run at once, finger events are queued for the frame.</summary>
    public void Update(bool mouseDown, bool keyDown, Vector2 mouse, ReadOnlySpan<Vector2> touches, ScreenButtons buttons, bool paused)
    {
        bool mouseToGame = Route(ref _mouse, mouseDown, mouse, buttons, paused);
        bool keyToGame = Route(ref _key, keyDown, mouse, null, paused);
        int count = Math.Min(touches.Length, PointerFingers.MaxTouches);
        for (int i = 0; i < PointerFingers.MaxTouches; i++)
        {
            bool down = i < count;
            _touchToGame[i] = Route(ref _touches[i], down, down ? touches[i] : _touches[i].At, buttons, paused);
        }
        bool held = mouseToGame || keyToGame;
        if (TapToToggle)
        {
            if (held && !_wasHeld) _toggledOn = !_toggledOn;
            _wasHeld = held;
            // A pause or a menu lets go of a toggled run, as it would of a held one.
            if (paused) _toggledOn = false;
            held = _toggledOn;
        }
        else
        {
            _toggledOn = false;
            _wasHeld = held;
        }
        _fingers.Update(held, mouse, touches[..count], _touchToGame);

        var under = buttons.HitTest(mouse);
        Hovered = mouseDown ? null : under;
        Pressed = _mouse.Owner == Owner.Button && ReferenceEquals(_mouse.Button, under) ? under : null;
    }

    /// <summary>Follows one pointer; true while it is held as a game finger.</summary>
    private static bool Route(ref Press press, bool down, Vector2 at, ScreenButtons? buttons, bool paused)
    {
        if (down && !press.Held)
        {
            press.Held = true;
            press.Button = buttons?.HitTest(at);
            press.Owner = press.Button is not null ? Owner.Button : paused ? Owner.Nobody : Owner.Game;
        }
        else if (!down && press.Held)
        {
            press.Held = false;
            var pressed = press.Button;
            press.Button = null;
            // A greyed-out button still takes the press, but only a live one clicks.
            if (press.Owner == Owner.Button && pressed is not null && ReferenceEquals(buttons?.HitTest(at), pressed) && pressed.Interactable)
                pressed.Click();
            press.Owner = Owner.Nobody;
        }
        if (down) press.At = at;
        return press.Held && press.Owner == Owner.Game;
    }

    private enum Owner
    {
        Nobody,
        Game,
        Button,
    }

    private struct Press
    {
        public bool Held;
        public Owner Owner;
        public Button? Button;
        public Vector2 At;
    }
}
