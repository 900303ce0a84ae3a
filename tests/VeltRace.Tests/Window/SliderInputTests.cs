using System.Numerics;
using R3;
using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

/// <summary>A slider in a menu, worked through the window's one focus and its pointer routing.</summary>
public sealed class SliderInputTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly EngineRuntime _rt = new();
    private readonly List<string> _seen = [];
    private readonly ScreenButtons _buttons = new();
    private readonly FocusNavigation _focus = new();
    private readonly PointerRouter _router;
    private Slider _slider = null!;

    public SliderInputTests()
    {
        _rt.Input.FingerDown += f => _seen.Add($"down {f.Index}");
        _rt.Input.FingerUp += f => _seen.Add($"up {f.Index}");
        _router = new PointerRouter(_rt.Input);
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var menu = s.CreateObject("Menu");
            menu.AddComponent<PanelRect>().Role = PanelRole.Menu;
            // The slider spans x 128..512 and window y 216..288: its track runs from 153.2 to 486.8.
            _slider = Place(s, menu, "Volume", new Vector2(0.1f, 0.6f), new Vector2(0.4f, 0.7f)).AddComponent<Slider>();
            _slider.Value = 0.5f;
            _slider.OnValueChanged.AddListener(v => _seen.Add($"value {v:0.##}"));
            AddButton(s, menu, "Mute", new Vector2(0.45f, 0.6f), new Vector2(0.55f, 0.7f));
            AddButton(s, menu, "Below", new Vector2(0.1f, 0.4f), new Vector2(0.4f, 0.5f));
        })]);
        _rt.Scenes.LoadNow("Game");
    }

    private static SceneObject Place(Scene s, SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = s.CreateObject(name, parent.Transform);
        var panel = o.AddComponent<PanelRect>();
        panel.AnchorMin = min;
        panel.AnchorMax = max;
        return o;
    }

    private void AddButton(Scene s, SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var clicked = new Tessera.GameEvent { Name = name };
        clicked.AsObservable().Subscribe(_ => _seen.Add($"click {name}"));
        Place(s, parent, name, min, max).AddComponent<Button>().OnClick.Add(clicked, nameof(Tessera.GameEvent.Raise));
    }

    public void Dispose() => _rt.Dispose();

    private bool Keys(int moveX = 0, int moveY = 0, int tab = 0, bool press = false)
    {
        _buttons.Scan(_rt, Width, Height);
        return _focus.Update(_buttons, new MenuCommands(moveX, moveY, tab, press, false, false));
    }

    private void Mouse(bool down, float x, float windowY)
    {
        _buttons.Scan(_rt, Width, Height);
        // Not paused: a press beside the controls would be the game's finger.
        _router.Update(down, false, new Vector2(x, windowY), [], _buttons, paused: false);
        _rt.RunFrame(1 / 60.0);
    }

    private string? FocusedName => _focus.Focused?.SceneObject.Name;

    [Fact]
    public void With_the_focus_left_and_right_step_the_slider_and_the_focus_leaves_it_up_down_or_by_tab()
    {
        Keys();
        Assert.Same(_slider, _focus.Focused);
        Keys(moveX: 1);
        Keys(moveX: -1);
        Keys(moveX: -1);
        Assert.Equal(("Volume", 0.4f), (FocusedName, _slider.Value));
        // A press on a slider is taken (no run, no click) and leaves it where it is.
        Assert.True(Keys(press: true));
        Keys(moveY: 1);
        Assert.Equal("Below", FocusedName);
        Keys(moveY: -1);
        Keys(tab: 1);
        Assert.Equal("Mute", FocusedName);
        // The mute beside it is left with Left, as any button is.
        Keys(moveX: -1);
        Assert.Equal(("Volume", 0.4f), (FocusedName, _slider.Value));
        Assert.Equal(["value 0.6", "value 0.5", "value 0.4"], _seen);
    }

    [Fact]
    public void A_press_on_the_track_jumps_there_a_drag_follows_the_pointer_anywhere_and_the_release_ends_it()
    {
        Mouse(false, 200, 250);
        Assert.Same(_slider, _router.Hovered);
        Mouse(true, 253.3f, 280);              // 0.3 along the track, low on the slider
        Assert.Equal(0.3f, _slider.Value, 4);
        Mouse(true, 320, 600);                 // off the slider: only x counts
        Assert.Same(_slider, _router.Pressed);
        Assert.Equal(0.5f, _slider.Value, 4);
        Mouse(true, 1200, 600);
        Mouse(false, 1200, 600);
        Mouse(false, 153, 250);
        Assert.Equal(1f, _slider.Value);
        Assert.Null(_router.Pressed);
        // The press never reached the game, and a release over a button did not click it.
        Assert.Equal(["value 0.3", "value 0.5", "value 1"], _seen);

        _slider.Interactable = false;
        Mouse(true, 153, 250);
        Mouse(false, 153, 250);
        Assert.Equal(1f, _slider.Value);
    }
}
