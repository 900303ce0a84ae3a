using System.Numerics;
using Velt.Engine;
using R3;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

public sealed class ScreenButtonTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly EngineRuntime _rt = new();
    private readonly List<string> _seen = [];
    private readonly ScreenButtons _buttons = new();
    private readonly PointerRouter _router;
    private Button _resume = null!;
    private Button _greyed = null!;

    public ScreenButtonTests()
    {
        _rt.Screen.SetSize(Width, Height);
        _rt.Input.FingerDown += f => _seen.Add($"down {f.Index}");
        _rt.Input.FingerUp += f => _seen.Add($"up {f.Index}");
        _router = new PointerRouter(_rt.Input);
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            // A bottom strip of the screen, and inside it a button on its right half: y counts up from the bottom.
            var strip = s.CreateObject("Strip");
            strip.AddComponent<PanelRect>().AnchorMax = new Vector2(1, 0.25f);
            _resume = AddButton(s, "Resume", strip, new Vector2(0.5f, 0), Vector2.One);
            _greyed = AddButton(s, "Greyed", strip, Vector2.Zero, new Vector2(0.25f, 1));
            _greyed.Interactable = false;
            // Later in the walk, so drawn over the resume button's right half.
            AddButton(s, "Over", null, new Vector2(0.75f, 0), new Vector2(1, 0.25f));
            AddButton(s, "Hidden", null, Vector2.Zero, Vector2.One).SceneObject.SetActive(false);
            AddButton(s, "NoPanel", null, Vector2.Zero, Vector2.One).SceneObject.GetComponent<PanelRect>()!.Enabled = false;
        })]);
        _rt.Scenes.LoadNow("Game");
    }

    /// <summary>A button whose click is seen as "click NAME".</summary>
    private Button AddButton(Scene s, string name, SceneObject? parent, Vector2 min, Vector2 max)
    {
        var o = s.CreateObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        var panel = o.AddComponent<PanelRect>();
        panel.AnchorMin = min;
        panel.AnchorMax = max;
        var clicked = new Tessera.GameEvent { Name = name };
        clicked.AsObservable().Subscribe(_ => _seen.Add($"click {name}"));
        var button = o.AddComponent<Button>();
        button.OnClick.Add(clicked, nameof(Tessera.GameEvent.Raise));
        return button;
    }

    public void Dispose() => _rt.Dispose();

    private ScreenControl? At(float x, float windowY)
    {
        _buttons.Scan(_rt, Width, Height);
        return _buttons.HitTest(new Vector2(x, windowY));
    }

    /// <summary>One polled frame of the mouse.</summary>
    private void Poll(bool down, float x, float windowY, bool paused = false)
    {
        _buttons.Scan(_rt, Width, Height);
        _router.Update(down, false, new Vector2(x, windowY), [], _buttons, paused);
        _rt.RunFrame(1 / 60.0);
    }

    [Theory]
    [InlineData(10, 0, 100, 50, 20, 700, true)]   // near the bottom of the window is near y = 0
    [InlineData(10, 0, 100, 50, 20, 10, false)]   // near the top of the window is far from it
    [InlineData(10, 0, 100, 50, 110, 670, true)]  // edges count
    [InlineData(10, 0, 100, 50, 111, 700, false)]
    [InlineData(0, 620, 50, 100, 25, 50, true)]   // a panel at the top
    public void A_panel_rectangle_is_hit_with_its_y_flipped(float x, float y, float w, float h, float px, float py, bool hit) =>
        Assert.Equal(hit, ScreenButtons.Hits(new ScreenRect(x, y, w, h), new Vector2(px, py), Height));

    [Fact]
    public void The_scan_finds_active_buttons_with_enabled_panels_and_hits_the_topmost()
    {
        _buttons.Scan(_rt, Width, Height);
        Assert.Equal(["Resume", "Greyed", "Over"], Enumerable.Range(0, _buttons.Count).Select(i => _buttons[i].SceneObject.Name));

        Assert.Same(_resume, At(700, 700)); // nested: the right half of the bottom strip
        Assert.Equal("Over", At(1000, 700)?.SceneObject.Name);
        Assert.Same(_greyed, At(100, 700));
        Assert.Null(At(100, 100));          // the top of the window is far from the strip
        Assert.Null(At(700, 400));
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_on_release_over_it_and_never_reaches_the_game()
    {
        Poll(false, 700, 700);
        Assert.Same(_resume, _router.Hovered);
        Poll(true, 700, 700);
        Assert.Same(_resume, _router.Pressed);
        Assert.Null(_router.Hovered);
        Poll(true, 700, 690);
        Poll(false, 700, 690);
        Assert.Equal(["click Resume"], _seen);

        // Dragged off before the release: no click, and still no finger.
        Poll(true, 700, 700);
        Poll(true, 700, 300);
        Assert.Null(_router.Pressed);
        Poll(false, 700, 300);
        // Pressed on one button, released on another: neither clicks.
        Poll(true, 700, 700);
        Poll(false, 1000, 700);
        Assert.Equal(["click Resume"], _seen);
    }

    [Fact]
    public void Elsewhere_a_press_is_a_finger_but_not_one_that_begins_while_paused()
    {
        Poll(true, 600, 200);
        Poll(true, 700, 700);   // dragged onto a button: still the game's finger, and no click
        Poll(false, 700, 700);
        Assert.Equal(["down 0", "up 0"], _seen);

        _seen.Clear();
        Poll(true, 600, 200, paused: true);
        Poll(false, 600, 200, paused: true);
        Assert.Empty(_seen);

        // Held into the pause, it still ends as the game's finger.
        Poll(true, 600, 200);
        Poll(false, 600, 200, paused: true);
        Assert.Equal(["down 0", "up 0"], _seen);

        // While paused a button still clicks; a greyed-out one takes the press but does not click.
        _seen.Clear();
        Poll(true, 700, 700, paused: true);
        Poll(false, 700, 700, paused: true);
        Poll(true, 100, 700);
        Poll(false, 100, 700);
        Assert.Equal(["click Resume"], _seen);
    }

    [Fact]
    public void Touches_are_routed_one_by_one()
    {
        _buttons.Scan(_rt, Width, Height);
        _router.Update(false, false, default, [new Vector2(700, 700), new Vector2(600, 200)], _buttons, false);
        _rt.RunFrame(1 / 60.0);
        _router.Update(false, false, default, [], _buttons, false);
        _rt.RunFrame(1 / 60.0);
        Assert.Equal(["down 2", "click Resume", "up 2"], _seen); // a click runs at the poll, finger events in the frame
    }
}
