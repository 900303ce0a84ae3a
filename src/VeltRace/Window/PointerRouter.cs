using System.Numerics;
using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// Decides who gets each press: one that starts on a control belongs to it (the game never sees it,
/// so tapping "Resume" does not also start a run). A button clicks when the press ends over it; a
/// slider jumps to where the press began and follows the pointer until the press ends, wherever it
/// goes. One that starts while the game is paused belongs to nobody; the rest are the game's finger
/// events. A press keeps its owner until it ends.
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

    /// <summary>The control under the mouse while it is up, for hover feedback.</summary>
    public ScreenControl? Hovered { get; private set; }

    /// <summary>The control the mouse holds: a button while the mouse is still over it, a slider until it is let go.</summary>
    public ScreenControl? Pressed { get; private set; }

    /// <summary>Feeds one poll; clicks and slider moves run at once, finger events are queued for the frame.</summary>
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
        Pressed = _mouse.Owner == Owner.Control && (_mouse.Control is Slider || ReferenceEquals(_mouse.Control, under)) ? _mouse.Control : null;
    }

    /// <summary>Follows one pointer; true while it is held as a game finger.</summary>
    private static bool Route(ref Press press, bool down, Vector2 at, ScreenButtons? buttons, bool paused)
    {
        if (down && !press.Held)
        {
            press.Held = true;
            int hit = buttons?.HitIndex(at) ?? -1;
            press.Control = hit >= 0 ? buttons![hit] : null;
            press.Rect = hit >= 0 ? buttons!.RectOf(hit) : default;
            press.Owner = press.Control is not null ? Owner.Control : paused ? Owner.Nobody : Owner.Game;
            // A press on a slider's track puts the knob there at once.
            if (press.Control is Slider slider) slider.SetValueAt(press.Rect, at.X);
        }
        else if (down && press.Control is Slider dragged && at != press.At)
        {
            // The drag goes on off the slider: only the pointer's place along the track counts.
            dragged.SetValueAt(press.Rect, at.X);
        }
        else if (!down && press.Held)
        {
            press.Held = false;
            var pressed = press.Control;
            press.Control = null;
            // A greyed-out button still takes the press, but only a live one clicks.
            if (press.Owner == Owner.Control && pressed is Button button && ReferenceEquals(buttons?.HitTest(at), button) && button.Interactable)
                button.Click();
            press.Owner = Owner.Nobody;
        }
        if (down) press.At = at;
        return press.Held && press.Owner == Owner.Game;
    }

    private enum Owner
    {
        Nobody,
        Game,
        Control,
    }

    private struct Press
    {
        public bool Held;
        public Owner Owner;
        public ScreenControl? Control;
        public ScreenRect Rect;
        public Vector2 At;
    }
}
