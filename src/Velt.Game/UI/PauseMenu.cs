using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Stops the game clock behind a pause panel, with an optional settings panel inside it. The
/// operations are for the panel's buttons and the host's pause key. Put it on an object that stays
/// active: a menu on its own panel would switch itself off with the panel.
/// </summary>
public sealed class PauseMenu : Component
{
    [Authored, Required] private SceneObject panel = null!;
    [Authored] private SceneObject? settingsPanel;
    [Authored] private SceneObject? quitConfirm;

    public bool IsPaused { get; private set; }

    public bool IsSettingsOpen => EngineObject.IsAlive(settingsPanel) && settingsPanel.ActiveSelf;

    protected override void OnCreated() => HidePanels();

    // A scene change or a switched-off menu must not leave the game frozen with nobody to resume it.
    protected override void OnDisabled()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Runtime.Clock.TimeScale = 1;
    }

    public void Pause()
    {
        IsPaused = true;
        Runtime.Clock.TimeScale = 0;
        if (EngineObject.IsAlive(panel)) panel.SetActive(true);
    }

    public void Resume()
    {
        IsPaused = false;
        Runtime.Clock.TimeScale = 1;
        HidePanels();
    }

    public void TogglePause()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    /// <summary>Opens the settings panel when closed and closes it when open; does nothing without one.</summary>
    public void ToggleSettings()
    {
        if (EngineObject.IsAlive(settingsPanel)) settingsPanel.SetActive(!settingsPanel.ActiveSelf);
    }

    public void Quit() => Runtime.RequestQuit();

    /// <summary>Asks once before the game closes: shows the confirmation, or quits at once without one.</summary>
    public void AskQuit()
    {
        if (EngineObject.IsAlive(quitConfirm)) quitConfirm.SetActive(true);
        else Quit();
    }

    /// <summary>The player chose to stay: the confirmation goes away.</summary>
    public void CancelQuit()
    {
        if (EngineObject.IsAlive(quitConfirm)) quitConfirm.SetActive(false);
    }

    private void HidePanels()
    {
        if (EngineObject.IsAlive(panel)) panel.SetActive(false);
        if (EngineObject.IsAlive(settingsPanel)) settingsPanel.SetActive(false);
        if (EngineObject.IsAlive(quitConfirm)) quitConfirm.SetActive(false);
    }
}
