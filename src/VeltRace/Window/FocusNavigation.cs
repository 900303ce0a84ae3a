using System.Numerics;
using Velt.Engine;

namespace VeltRace.Window;

/// <summary>What the keys or a gamepad asked of the menus in one frame.</summary>
internal readonly record struct MenuCommands(int MoveX, int MoveY, int Tab, bool Press, bool Back, bool Pause)
{
    public bool Moves => MoveX != 0 || MoveY != 0 || Tab != 0;
}

/// <summary>
/// The one focus of the screens, the same for keys and gamepads: it lives on the top screen's
/// buttons and sliders, starts on the first of a menu that waits for an answer (and nowhere on a
/// screen that plays on under taps until the player moves it), moves by direction to the nearest
/// control that way or by Tab through them in order, and presses the button it is on. On a slider,
/// left and right step the slider instead: from there the focus moves up, down or by Tab.
/// </summary>
internal sealed class FocusNavigation
{
    private PanelRect? _screen;

    /// <summary>The control with the focus ring, or null.</summary>
    public ScreenControl? Focused { get; private set; }

    /// <summary>Follows the screens, then applies one frame's commands; true when a press went to a control.</summary>
    public bool Update(ScreenButtons buttons, in MenuCommands commands)
    {
        if (!ReferenceEquals(buttons.TopScreen, _screen))
        {
            _screen = buttons.TopScreen;
            Focused = _screen is { Role: PanelRole.Menu } ? First(buttons) : null;
        }
        else if (Focused is not null && buttons.IndexOf(Focused) < 0)
        {
            // Its button went away (a panel of the same screen closed): start again from the first.
            Focused = First(buttons);
        }

        if (Focused is Slider slider && commands.MoveX != 0 && commands.Tab == 0)
        {
            slider.StepBy(commands.MoveX);
            if (commands.MoveY != 0) Move(buttons, commands with { MoveX = 0 });
        }
        else if (commands.Moves)
        {
            Move(buttons, commands);
        }
        if (!commands.Press || Focused is null) return false;
        // A greyed-out button keeps the focus but does nothing, as a click on it would; a slider takes the press and keeps still.
        if (Focused is Button button) button.Click();
        return true;
    }

    private void Move(ScreenButtons buttons, in MenuCommands c)
    {
        if (buttons.Count == 0) return;
        int at = buttons.IndexOf(Focused);
        if (at < 0)
        {
            Focused = First(buttons);
            return;
        }
        if (c.Tab != 0)
        {
            Focused = buttons[(at + c.Tab + buttons.Count) % buttons.Count];
            return;
        }
        // Panel rectangles count y up; a move "down" is towards smaller y.
        var direction = new Vector2(c.MoveX, -c.MoveY);
        var from = Centre(buttons.RectOf(at));
        int best = -1;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == at) continue;
            var d = Centre(buttons.RectOf(i)) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            // More sideways than ahead by far (beyond about 63 degrees) is not that way at all: Tab reaches it.
            if (across > 2f * along) continue;
            // Within about 27 degrees of the way pressed beats anything off to the side (Right from a
            // button in a row goes along the row, not up to a near control in the row above);
            // among those, straight ahead beats diagonal: sideways distance counts double.
            bool inCone = across <= along * 0.5f;
            float score = along + (2f * across);
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                bestScore = score;
                best = i;
                bestInCone = inCone;
            }
        }
        if (best >= 0) Focused = buttons[best];
    }

    private static ScreenControl? First(ScreenButtons buttons)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].FocusFirst && buttons[i].Interactable) return buttons[i];
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Interactable) return buttons[i];
        }
        return buttons.Count > 0 ? buttons[0] : null;
    }

    private static Vector2 Centre(ScreenRect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));
}
