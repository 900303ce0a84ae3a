/*
 * Covers the host around the game, from parsing window flags to routing the pointer, pausing,
 * summing up frame times and choosing a screenshot folder. Most of it runs in the test process, on
 * an EngineRuntime with small scenes built in code, where a test calls RunFrame itself and so
 * decides when a frame happens. The last class starts whole runs of the game instead, headless or
 * in a window, and reads their exit code, output and screenshots. Classes that hold a runtime or a
 * temporary folder release it in Dispose, once per test, as xUnit makes a new instance for each.
 */
using System.Diagnostics;
using System.Numerics;
using Velt.Engine;
using VeltRace.Audio;
using R3;
using VeltRace.Window;

namespace VeltRace.Tests;

public sealed class WindowCommandLineTests
{
    /// <summary>
    /// Runs the real parser with a handler that stores the options and returns 0, so a test sees
    /// what the game would be given without starting it.
    /// </summary>
    private static HostOptions? Parsed(params string[] args)
    {
        HostOptions? seen = null;
        var parse = HostCommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(args);
        // A parse error must surface here; otherwise the handler might not run and the caller
        // would meet only a null.
        Assert.Empty(parse.Errors);
        parse.Invoke();
        return seen;
    }

    [Fact]
    public void Safe_area_and_stats_reach_the_options_and_are_off_by_default()
    {
        var given = Parsed("--safe-area", "0,34,1280,640", "--stats");
        Assert.Equal(new ScreenRect(0, 34, 1280, 640), given!.SafeArea);
        Assert.True(given.Stats);

        // The defaults are checked with no arguments at all: null stands for no safe area, which
        // differs from one that covers the screen.
        var plain = Parsed();
        Assert.Null(plain!.SafeArea);
        Assert.False(plain.Stats);
    }

    /// <summary>
    /// The bad values are too few and too many numbers, a letter, a negative, a zero width, a zero
    /// height, a fraction and a space.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,5")]
    [InlineData("a,0,10,10")]
    [InlineData("-1,0,10,10")]
    [InlineData("0,0,0,10")]
    [InlineData("0,0,10,0")]
    [InlineData("0.5,0,10,10")]
    [InlineData("0, 0,10,10")]
    public void A_bad_safe_area_fails_with_one_line_and_exit_2(string value)
    {
        var run = HostRun.Of("--headless", "--safe-area", value);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"velt-race: --safe-area needs x,y,w,h in whole pixels (w and h from 1), not '{value}' (see --help)"], run.StderrLines);
        Assert.Empty(run.Stdout);
    }

    /// <summary>
    /// 1 and 16384 are the two ends of the range that the error message of --size names.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1x1", 1, 1)]
    [InlineData("16384x640", 16384, 640)]
    public void A_window_size_reaches_the_options(string value, int width, int height)
    {
        Assert.Equal((width, height), Parsed("--size", value)!.WindowSize);
        Assert.Null(Parsed()!.WindowSize);
    }

    /// <summary>
    /// 16385 lies just past the range and 0 just below it. The other values break the form, which
    /// allows only a small x, one pair and no leading space.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("0x1080")]
    [InlineData("1920x0")]
    [InlineData("-1920x1080")]
    [InlineData("1920X1080")]
    [InlineData("1920x1080x2")]
    [InlineData("16385x1080")]
    [InlineData(" 1920x1080")]
    public void A_bad_window_size_fails_with_one_line_and_exit_2(string value)
    {
        var run = HostRun.Of("--size", value);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"velt-race: --size needs WxH in whole pixels from 1 to 16384, not '{value}' (see --help)"], run.StderrLines);
        Assert.Empty(run.Stdout);
    }

    [Fact]
    public void A_window_size_without_a_window_is_refused()
    {
        var run = HostRun.Of("--headless", "--size", "1920x1080");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(["velt-race: --size needs a window; drop --headless (see --help)"], run.StderrLines);
    }

    [Fact]
    public void The_new_flags_are_in_the_help()
    {
        var run = HostRun.Of("--help");
        Assert.Contains("--safe-area", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("--stats", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("--size", run.Stdout, StringComparison.Ordinal);
    }
}

/// <summary>
/// Follows a pointer from a window position to a button click or a finger event. The constructor
/// loads a scene of overlapping buttons, and clicks and finger events land in the one list _seen,
/// so a test can check their order as well as their number. Window positions count y down from the
/// top, panels count it up from the bottom.
/// </summary>
public sealed class ScreenButtonTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly EngineRuntime _rt = new();
    private readonly List<string> _seen = [];
    private readonly ScreenButtons _buttons = new();
    private readonly PointerRouter _router;
    /// <summary>
    /// Set by the scene's build callback during LoadNow, not by the initialiser, so it is usable
    /// only once the constructor has finished.
    /// </summary>
    private Button _resume = null!;
    private Button _greyed = null!;

    public ScreenButtonTests()
    {
        // Anchors are fractions of the screen, so the pixel positions in the tests hold only for
        // this size.
        _rt.Screen.SetSize(Width, Height);
        _rt.Input.FingerDown += f => _seen.Add($"down {f.Index}");
        _rt.Input.FingerUp += f => _seen.Add($"up {f.Index}");
        _router = new PointerRouter(_rt.Input);
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            // A bottom strip of the screen, and inside it a button on its right half: y counts up from the bottom.
            var strip = s.CreateObject("Strip");
            // A quarter of 720 is 180, so in window positions the strip covers y from 540 to 720.
            strip.AddComponent<PanelRect>().AnchorMax = new Vector2(1, 0.25f);
            // Anchors are relative to the parent: the right half of the strip is x from 640 to
            // 1280. The greyed button next to it takes x from 0 to 320, leaving a gap between the
            // two.
            _resume = AddButton(s, "Resume", strip, new Vector2(0.5f, 0), Vector2.One);
            _greyed = AddButton(s, "Greyed", strip, Vector2.Zero, new Vector2(0.25f, 1));
            _greyed.Interactable = false;
            // Later in the walk, so drawn over the resume button's right half.
            AddButton(s, "Over", null, new Vector2(0.75f, 0), new Vector2(1, 0.25f));
            // This button and the next would cover the whole screen and, being created last, lie
            // over all the others. If the scan let in an inactive object or a disabled panel,
            // nearly every hit in these tests would go wrong.
            AddButton(s, "Hidden", null, Vector2.Zero, Vector2.One).SceneObject.SetActive(false);
            AddButton(s, "NoPanel", null, Vector2.Zero, Vector2.One).SceneObject.GetComponent<PanelRect>()!.Enabled = false;
        })]);
        // Loading runs the callback above, so the build list has to be set first.
        _rt.Scenes.LoadNow("Game");
    }

    /// <summary>A button whose click is seen as "click NAME".</summary>
    private Button AddButton(Scene s, string name, SceneObject? parent, Vector2 min, Vector2 max)
    {
        var o = s.CreateObject(name);
        // Without a parent the anchors count from the whole screen, as for the button "Over".
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        var panel = o.AddComponent<PanelRect>();
        panel.AnchorMin = min;
        panel.AnchorMax = max;
        var clicked = new Tessera.GameEvent { Name = name };
        // Subscribed while the scene is being built, so no click can come before the log listens.
        clicked.AsObservable().Subscribe(_ => _seen.Add($"click {name}"));
        var button = o.AddComponent<Button>();
        // The handler is given by method name; nameof keeps that name right if Raise is renamed.
        button.OnClick.Add(clicked, nameof(Tessera.GameEvent.Raise));
        return button;
    }

    public void Dispose() => _rt.Dispose();

    private ScreenControl? At(float x, float windowY)
    {
        // HitTest works on what the last Scan collected, so the scan is repeated to take in the
        // scene as it is now.
        _buttons.Scan(_rt, Width, Height);
        return _buttons.HitTest(new Vector2(x, windowY));
    }

    /// <summary>One polled frame of the mouse.</summary>
    private void Poll(bool down, float x, float windowY, bool paused = false)
    {
        // The order matters: the scan gives the router its buttons, the router turns the position
        // into a click or a finger, and the frame then delivers the finger events. Without
        // RunFrame a "down" or "up" would be missing from _seen.
        _buttons.Scan(_rt, Width, Height);
        _router.Update(down, false, new Vector2(x, windowY), [], _buttons, paused);
        _rt.RunFrame(1 / 60.0);
    }

    /// <summary>
    /// The window's y is taken from 720 before the test: 700 becomes 20, inside 0 to 50, while 10
    /// becomes 710, outside. In the third case x = 110 and y = 50 lie exactly on the right and top
    /// edges and still hit. In the last, 50 becomes 670, inside 620 to 720.
    /// </summary>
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
        // The order is that of the walk through the scene, and a later button lies over an earlier
        // one. That is why (1000, 700), which is inside both "Resume" and "Over", hits "Over".
        Assert.Equal(["Resume", "Greyed", "Over"], Enumerable.Range(0, _buttons.Count).Select(i => _buttons[i].SceneObject.Name));

        Assert.Same(_resume, At(700, 700)); // nested: the right half of the bottom strip
        Assert.Equal("Over", At(1000, 700)?.SceneObject.Name);
        // A greyed-out button is still found, so it can take a press without passing it on to the
        // game.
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
        // While a button is held it counts as pressed and no longer as hovered.
        Assert.Null(_router.Hovered);
        // Moving 10 pixels within the button keeps the press alive; the release is judged by where
        // the pointer is then.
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
        // Window y 200 is 520 from the bottom, well above the strip, so the press belongs to the
        // game.
        Poll(true, 600, 200);
        Poll(true, 700, 700);   // dragged onto a button: still the game's finger, and no click
        Poll(false, 700, 700);
        Assert.Equal(["down 0", "up 0"], _seen);

        _seen.Clear();
        // The pause is judged when the press begins. This one starts paused, so neither its down
        // nor its up is reported.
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
        // The mouse is up and two touches arrive together. The first lands on "Resume" and is kept
        // from the game; the second lands on nothing and becomes finger 2, as index 0 is the
        // mouse's.
        _router.Update(false, false, default, [new Vector2(700, 700), new Vector2(600, 200)], _buttons, false);
        _rt.RunFrame(1 / 60.0);
        // An empty list lifts both touches. No position comes with the lift, yet the button is
        // clicked.
        _router.Update(false, false, default, [], _buttons, false);
        _rt.RunFrame(1 / 60.0);
        Assert.Equal(["down 2", "click Resume", "up 2"], _seen); // a click runs at the poll, finger events in the frame
    }
}

/// <summary>
/// Checks that HostPause leaves pausing to the scene's PauseMenu when there is one, and stops the
/// clock itself when there is none. PausedByHost tells the two apart: it stays false while the menu
/// holds the pause.
/// </summary>
public sealed class HostPauseTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Loads a scene with or without a pause menu and runs one frame before handing it over. The
    /// result is null when no menu was asked for.
    /// </summary>
    private VeltFramework.Game.UI.PauseMenu? Load(bool withMenu)
    {
        VeltFramework.Game.UI.PauseMenu? menu = null;
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var panel = s.CreateObject("PausePanel");
            if (withMenu) menu = s.CreateObject("Canvas").AddComponent(new VeltFramework.Game.UI.PauseMenu().With("panel", panel)) as VeltFramework.Game.UI.PauseMenu;
        })]);
        _rt.Scenes.LoadNow("Game");
        _rt.RunFrame(1 / 60.0);
        return menu;
    }

    [Fact]
    public void Esc_goes_through_the_scenes_pause_menu_and_a_lost_focus_only_ever_pauses()
    {
        var menu = Load(withMenu: true)!;
        var pause = new HostPause(_rt);

        pause.Toggle();
        Assert.True(menu.IsPaused);
        Assert.False(pause.PausedByHost);
        // Pause on a game that is already paused must leave it paused. If it acted like Toggle,
        // losing the focus would set the race going again.
        pause.Pause();
        Assert.True(menu.IsPaused);
        pause.Toggle();
        Assert.False(menu.IsPaused);
        Assert.Equal(1, _rt.Clock.TimeScale);
        pause.Pause();
        pause.Pause();
        Assert.True(menu.IsPaused);
    }

    [Fact]
    public void Without_a_pause_menu_the_host_holds_the_clock_itself()
    {
        Load(withMenu: false);
        var pause = new HostPause(_rt);

        pause.Pause();
        // The second Pause must change nothing: one Toggle has to bring the time scale back to 1,
        // which would fail if the stopped scale of 0 were remembered as the one to restore.
        pause.Pause();
        Assert.True(pause.PausedByHost);
        Assert.Equal(0, _rt.Clock.TimeScale);
        pause.Toggle();
        Assert.False(pause.PausedByHost);
        Assert.Equal(1, _rt.Clock.TimeScale);
    }
}

/// <summary>
/// Checks two pure pieces of the host by exact text: the summary line of FrameStats, and the file
/// name and folder that Pictures picks for a screenshot.
/// </summary>
public sealed class FrameStatsAndPicturesTests
{
    [Fact]
    public void The_summary_gives_the_median_and_the_nearest_rank_95th_percentile()
    {
        var stats = new FrameStats();
        // With no frames added the summary still prints zeros and does not fail on an empty list.
        Assert.Equal("frames=0 median=0.00ms p95=0.00ms full_median=0.00ms full_p95=0.00ms", stats.Summary());
        // 1..100 ms in a shuffled order, past the first buffer size once; the full frames twice as long.
        for (int round = 0; round < 50; round++)
        {
            // 37 shares no factor with 100, so one round gives each value from 1 to 100 exactly
            // once, out of order. The summary therefore has to sort.
            for (int i = 0; i < 100; i++) stats.Add(((i * 37) % 100) + 1, 2 * (((i * 37) % 100) + 1));
        }
        // Each value occurs 50 times. The middle two of 5000 are the 2500th, 50, and the 2501st,
        // 51, so the median is 50.50. The 95th percentile is the 4750th value, 95, taken as it
        // stands and not interpolated.
        Assert.Equal("frames=5000 median=50.50ms p95=95.00ms full_median=101.00ms full_p95=190.00ms", stats.Summary());

        var odd = new FrameStats();
        // The full times are 7, 8.996 and 7.5, in the reverse order of the first ones, so each
        // column must be sorted by itself. With three values the median is the middle one, and
        // rank 0.95 * 3 = 2.85 rounds up to the third: 3.00 and 8.996, printed as 9.00.
        foreach (double ms in new[] { 3.0, 1.004, 2.5 }) odd.Add(ms, 10 - ms);
        Assert.Equal("frames=3 median=2.50ms p95=3.00ms full_median=7.50ms full_p95=9.00ms", odd.Summary());
    }

    [Fact]
    public void Screenshots_are_named_by_the_moment_and_go_to_the_pictures_folder()
    {
        // Month, day, hour, minute and second are padded to two digits, so names sort by time.
        Assert.Equal("velt-race-20240305-070809.png", Pictures.FileName(new DateTime(2024, 3, 5, 7, 8, 9)));

        // The answer comes with the line end of a command's output, which must not become part of
        // the path.
        Assert.Equal("/home/ana/Bilder", Pictures.ChooseLinuxFolder("/home/ana/Bilder\n", "/home/ana"));
        // xdg-user-dir answers home itself when no pictures folder is set up.
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder("/home/ana\n", "/home/ana"));
        // A trailing slash does not hide that the answer is home itself.
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder("/home/ana/", "/home/ana"));
        // No answer, like the relative path below, falls back to Pictures under home.
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder(null, "/home/ana"));
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder("Pictures", "/home/ana"));
    }
}

/// <summary>Runs that start the game from its content folder.</summary>
public sealed class WindowFeatureRunTests : IDisposable
{
    /// <summary>
    /// Holds the settings, screenshots and sound of one test, so runs neither read nor change the
    /// player's own settings.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-features-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Stats_print_one_line_of_frame_times_at_exit()
    {
        var run = HostRun.Of("--headless", "--frames", "30", "--stats", "--settings", Settings);

        Assert.Equal(0, run.ExitCode);
        string line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // \1 and \2 repeat the captured texts: without a window there is no swap to add, so the
        // full figures must equal the plain ones to the last digit.
        Assert.Matches(@"^frames=30 median=(\d+\.\d\d)ms p95=(\d+\.\d\d)ms full_median=\1ms full_p95=\2ms$", line);
    }

    [WindowFact]
    public void The_window_opens_at_the_size_asked_for()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "small.png");
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(20), new Dictionary<string, string>(),
            "--frames", "5", "--size", "960x540", "--screenshot", shot, "--print-state", "--settings", Settings);

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        // The size is checked twice, in the state the game reports and in the picture it saved.
        Assert.Equal("960x540", HostRun.StateField(output, "screen"));
        var image = PngImage.Read(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
    }

    [WindowFact]
    public void A_window_without_an_audio_device_runs_silent_says_so_once_and_shades_outside_the_safe_area()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "shot.png");
        // No sound server for the test: the machine has no audio device, as on CI.
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent", ["ALSA_CONFIG_PATH"] = "/nonexistent" };
        // The safe area starts at x = 100 and is 1080 wide, so in a window 1280 wide it leaves a
        // strip of 100 pixels on each side. The scripted press and release, at 5 and 30, both fall
        // within the 40 frames.
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(20), environment,
            "--frames", "40", "--screenshot", shot, "--script", "down@5,up@30", "--safe-area", "100,0,1080,720", "--stats", "--settings", Settings);

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        var stats = System.Text.RegularExpressions.Regex.Match(output.Trim(), @"^frames=40 median=(\d+\.\d\d)ms p95=\d+\.\d\dms full_median=(\d+\.\d\d)ms full_p95=\d+\.\d\dms$");
        Assert.True(stats.Success, output);
        // The full frame takes in the swap, so it is never shorter than the part before it.
        Assert.True(double.Parse(stats.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= double.Parse(stats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line may match, so both a missing warning and a repeated one fail.
        Assert.Single(lines, l => l == $"warning: {RaylibAudio.NoDeviceMessage}");
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO", StringComparison.Ordinal) || l.StartsWith("ALSA", StringComparison.Ordinal));

        // The strips left and right of the safe area are darkened; the water just inside it is not.
        var image = PngImage.Read(shot);
        int y = image.Height / 3;
        // x = 50 is the middle of the left strip and x = 200 is 100 pixels inside the safe area.
        // Both are read from one row, so the scene behind them is much alike, and the strip must
        // have less than half the brightness.
        Assert.True(Brightness(image.At(50, y)) < Brightness(image.At(200, y)) / 2, "the cut-out on the left is not shaded");
        Assert.True(Brightness(image.At(image.Width - 50, y)) < Brightness(image.At(image.Width - 200, y)) / 2, "the cut-out on the right is not shaded");
    }

    /// <summary>
    /// Adds red, green and blue, 0 to 765, and leaves out the lowest byte: FF8000FF gives 255 + 128
    /// + 0 = 383.
    /// </summary>
    private static int Brightness(uint rgba) => (int)((rgba >> 24) + ((rgba >> 16) & 0xFF) + ((rgba >> 8) & 0xFF));
}
