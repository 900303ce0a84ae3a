using System.Numerics;
using R3;
using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

/// <summary>
/// The one focus of the screen stack, driven by a gamepad stand-in: the polls a pad would give,
/// handed to the same code the window runs (no pad can be plugged into the test machine).
/// </summary>
public sealed class FocusNavigationTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _clicked = [];
    private readonly ScreenButtons _buttons = new();
    private readonly FocusNavigation _focus = new();
    private GamepadState _pad;
    private SceneObject _menu = null!;

    public FocusNavigationTests()
    {
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var ui = s.CreateObject("UI");
            ui.AddComponent<PanelRect>();
            var hud = Screen(s, ui, "Hud", PanelRole.Screen);
            AddButton(s, hud, "Pause", new Vector2(0, 0.9f));
            _menu = Screen(s, ui, "Menu", PanelRole.Menu);
            AddButton(s, _menu, "Resume", new Vector2(0.4f, 0.6f));
            AddButton(s, _menu, "Settings", new Vector2(0.4f, 0.45f));
            AddButton(s, _menu, "Quit", new Vector2(0.4f, 0.3f));
            _menu.SetActive(false);
        })]);
        _rt.Scenes.LoadNow("Game");
    }

    private static SceneObject Screen(Scene s, SceneObject ui, string name, PanelRole role)
    {
        var o = s.CreateObject(name, ui.Transform);
        o.AddComponent<PanelRect>().Role = role;
        return o;
    }

    private void AddButton(Scene s, SceneObject screen, string name, Vector2 at)
    {
        var o = s.CreateObject(name, screen.Transform);
        var panel = o.AddComponent<PanelRect>();
        panel.AnchorMin = at;
        panel.AnchorMax = at + new Vector2(0.2f, 0.1f);
        var clicked = new Tessera.GameEvent { Name = name };
        clicked.AsObservable().Subscribe(_ => _clicked.Add(name));
        o.AddComponent<Button>().OnClick.Add(clicked, nameof(Tessera.GameEvent.Raise));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>One frame with the pad as given; returns whether a press went to a button.</summary>
    private bool Frame(GamepadState now = default, MenuCommands keys = default)
    {
        _buttons.Scan(_rt, 1280, 720);
        var fromPad = now.Since(_pad);
        _pad = now;
        var c = keys.Moves || keys.Press ? keys : fromPad;
        return _focus.Update(_buttons, c);
    }

    [Fact]
    public void A_screen_that_plays_on_has_no_focus_until_moved_and_a_menu_on_top_takes_it_and_all_input()
    {
        Frame();
        Assert.Null(_focus.Focused);
        Assert.False(Frame(keys: new MenuCommands(0, 0, 0, true, false, false)));
        Frame(keys: new MenuCommands(0, 0, 1, false, false, false));
        Assert.Equal("Pause", _focus.Focused?.SceneObject.Name);

        _menu.SetActive(true);
        Frame();
        Assert.Equal("Resume", _focus.Focused?.SceneObject.Name);
        // The screen below is dimmed: its button is no longer there to focus or press.
        Assert.Equal(3, _buttons.Count);
        Assert.Equal(-1, _buttons.IndexOf(_rt.FindComponents<Button>().First(b => b.SceneObject.Name == "Pause")));
    }

    [Fact]
    public void The_stick_and_pad_move_once_per_push_tab_wraps_and_A_presses_the_focused_button()
    {
        _menu.SetActive(true);
        Frame();
        // Leaning the stick down moves once; holding it there does not move again.
        Frame(new GamepadState { StickY = 0.9f });
        Frame(new GamepadState { StickY = 0.9f });
        Assert.Equal("Settings", _focus.Focused?.SceneObject.Name);
        Frame();
        Frame(new GamepadState { Down = true });
        Assert.Equal("Quit", _focus.Focused?.SceneObject.Name);
        // Nothing further down: the focus stays.
        Frame();
        Frame(new GamepadState { Down = true });
        Assert.Equal("Quit", _focus.Focused?.SceneObject.Name);
        Frame(keys: new MenuCommands(0, 0, 1, false, false, false));
        Assert.Equal("Resume", _focus.Focused?.SceneObject.Name);

        Frame();
        Assert.True(Frame(new GamepadState { Run = true }));
        Assert.False(Frame(new GamepadState { Run = true }));
        Assert.Equal(["Resume"], _clicked);
        Assert.True(new GamepadState { Trigger = true }.RunHeld);
        Assert.True(new GamepadState { Back = true }.Since(default).Back);
    }
}
