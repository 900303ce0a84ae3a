/*
 * Tests how HostPause stops the game in a scene with a pause menu and in one without. Load builds
 * the scene, and the tests then call Toggle and Pause and read the menu's state, PausedByHost and
 * the clock's time scale.
 */
using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

public sealed class HostPauseTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Returns null when the scene is built without a menu. The scene callback assigns the
    /// variable, so it is set only once LoadNow has run.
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
        // Pause on a paused game must leave it paused; acting as a toggle, it would resume here.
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

        // After two calls to Pause, one Toggle must still bring the time scale back to 1.
        pause.Pause();
        pause.Pause();
        Assert.True(pause.PausedByHost);
        Assert.Equal(0, _rt.Clock.TimeScale);
        pause.Toggle();
        Assert.False(pause.PausedByHost);
        Assert.Equal(1, _rt.Clock.TimeScale);
    }
}
