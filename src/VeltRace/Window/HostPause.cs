using Velt.Engine;
using VeltFramework.Game.UI;

namespace VeltRace.Window;

/// <summary>
/// Pausing from the host (Esc, a lost focus): through the scene's pause menu when it has one, so
/// its panel shows, or else by stopping the game clock alone, which the host then also undoes.
/// The menu is looked up at each key press, never per frame.
/// </summary>
internal sealed class HostPause(EngineRuntime runtime)
{
    /// <summary>True while the host holds the clock for a scene without a pause menu.</summary>
    public bool PausedByHost { get; private set; }

    public void Toggle()
    {
        var menu = runtime.FindComponent<PauseMenu>();
        if (menu is not null && !PausedByHost) menu.TogglePause();
        else SetClockPaused(!PausedByHost);
    }

    /// <summary>Esc or a gamepad's B: closes the settings when open, else resumes when paused, else pauses.</summary>
    public void Back()
    {
        runtime.Screen.RaiseBack();
        var menu = runtime.FindComponent<PauseMenu>();
        if (menu is not null && !PausedByHost && menu.IsSettingsOpen) menu.ToggleSettings();
        else Toggle();
    }

    /// <summary>One of the host's pause keys by the name a replay records it under: "toggle", "back" or "pause".</summary>
    public void Apply(string op)
    {
        if (op == "back") Back();
        else if (op == "pause") Pause();
        else Toggle();
    }

    /// <summary>Pauses unless already paused.</summary>
    public void Pause()
    {
        var menu = runtime.FindComponent<PauseMenu>();
        if (menu is not null && !PausedByHost)
        {
            if (!menu.IsPaused) menu.Pause();
        }
        else
        {
            SetClockPaused(true);
        }
    }

    private void SetClockPaused(bool paused)
    {
        PausedByHost = paused;
        runtime.Clock.TimeScale = paused ? 0 : 1;
    }
}
