/*
 * Drives the pause menu through its methods and its Resume button, and checks the panels, the time
 * scale and the game clock. Build comes first in each test, since loading the scene is what fills
 * the fields. Frames then advances the runtime by 1/60 s of unscaled time per frame, so 30 frames
 * are worth 0.5 s of game time, or none while paused.
 */
using Velt.Engine;
using VeltFramework.Game.UI;

namespace Velt.Game.Tests.UI;

public sealed class PauseMenuTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private PauseMenu _menu = null!;
    private SceneObject _panel = null!;
    private SceneObject _settings = null!;
    private Button _resume = null!;

    public void Dispose() => _rt.Dispose();

    /// <summary>A canvas holding the menu, its pause panel with a Resume button, and a settings panel inside it.</summary>
    private void Build(bool withSettings = true)
    {
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var canvas = s.CreateObject("Canvas");
            _panel = s.CreateObject("PausePanel");
            _panel.Transform.SetParent(canvas.Transform);
            _settings = s.CreateObject("SettingsPanel");
            // The settings panel sits inside the pause panel, so it is visible when both are
            // active. That is why some checks read ActiveInHierarchy and others ActiveSelf.
            _settings.Transform.SetParent(_panel.Transform);
            var resume = s.CreateObject("ResumeButton");
            resume.Transform.SetParent(_panel.Transform);
            // Without settings the menu gets null, but the panel object is still in the scene, so
            // a test can see that it is left alone.
            _menu = canvas.AddComponent(new PauseMenu().With("panel", _panel).With("settingsPanel", withSettings ? _settings : null)) as PauseMenu
                ?? throw new InvalidOperationException();
            _resume = resume.AddComponent<Button>();
            // The callback finds the method by name, and nameof keeps that name right when Resume
            // is renamed. The menu has to exist by now, as it is the target.
            _resume.OnClick.Add(_menu, nameof(PauseMenu.Resume));
        })]);
        _rt.Scenes.LoadNow("Game");
        Frames(1);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(1 / 60.0);
    }

    [Fact]
    public void Pause_stops_game_time_behind_the_panel_and_the_panel_button_resumes_it()
    {
        Build();
        Assert.False(_panel.ActiveSelf); // shown only while paused, whatever the authored state
        Assert.False(_menu.IsPaused);

        _menu.Pause();
        // Time and step count are noted after pausing; the 30 frames that follow must change
        // neither.
        double pausedAt = _rt.Clock.Time;
        long steps = _rt.Clock.PhysicsStepCount;
        Frames(30);
        Assert.True(_menu.IsPaused);
        Assert.True(_panel.ActiveInHierarchy);
        Assert.Equal(0, _rt.Clock.TimeScale);
        Assert.Equal(pausedAt, _rt.Clock.Time);
        Assert.Equal(steps, _rt.Clock.PhysicsStepCount);

        _resume.Click();
        Frames(30);
        Assert.False(_menu.IsPaused);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1, _rt.Clock.TimeScale);
        // Time goes on from where it stopped: 30 frames add 0.5 s, and the paused frames are not
        // caught up on. The six decimals leave room for the rounding of 1/60.
        Assert.Equal(pausedAt + 0.5, _rt.Clock.Time, 6);
    }

    [Fact]
    public void Toggles_switch_back_and_forth_and_resuming_closes_the_settings_too()
    {
        Build();
        _menu.TogglePause();
        Assert.True(_menu.IsPaused);
        _menu.ToggleSettings();
        Assert.True(_settings.ActiveInHierarchy);
        _menu.ToggleSettings();
        Assert.False(_settings.ActiveSelf);

        // The settings are left open on purpose when the game resumes.
        _menu.ToggleSettings();
        _menu.TogglePause();
        Assert.False(_menu.IsPaused);
        // Reads the panel's own flag: inside a hidden parent it would be invisible anyway, but
        // would show again at the next pause if it were still active.
        Assert.False(_settings.ActiveSelf);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1, _rt.Clock.TimeScale);
    }

    [Fact]
    public void Without_a_settings_panel_its_toggle_does_nothing()
    {
        Build(withSettings: false);
        _menu.Pause();
        _menu.ToggleSettings();
        Assert.False(_menu.IsSettingsOpen);
        Assert.True(_settings.ActiveSelf); // an unlinked panel is left as authored
        Assert.True(_menu.IsPaused);
    }

    [Fact]
    public void Quit_asks_the_host_to_end()
    {
        Build();
        Assert.False(_rt.QuitRequested);
        _menu.Quit();
        // Quit sets a flag for the host to act on and does not end the process, so the test can go
        // on to read it.
        Assert.True(_rt.QuitRequested);
    }

    [Fact]
    public void Leaving_the_scene_while_paused_does_not_leave_the_next_one_frozen()
    {
        Build();
        // Loading "Game" again runs the build callback, which puts the new menu into _menu, so the
        // first one is kept here.
        var first = _menu;
        first.Pause();
        _rt.Scenes.Load("Game");
        Frames(2);
        Assert.True(first.IsDestroyed);
        Assert.False(first.IsPaused);
        // The clock belongs to the runtime and outlives the scene, so the old menu has to give
        // back the time scale as it goes.
        Assert.Equal(1, _rt.Clock.TimeScale);
        Assert.False(_rt.FindComponent<PauseMenu>()!.IsPaused);
    }
}
