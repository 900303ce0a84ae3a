using R3;
using Velt.Engine;
using VeltFramework.Game.Sound;

namespace VeltFramework.Game.UI;

/// <summary>
/// The settings screen: master, music, effects and interface volumes with their mutes, the run mode, reduced motion,
/// high contrast, the ghost and the key and gamepad bindings of run and pause, each kept in the
/// stored settings. Its buttons and sliders call these operations; it writes the sliders' values
/// and the buttons' texts and, for switches, their colour, whenever a setting changes. A mute keeps
/// the volume under it, and changing a volume unmutes it, as a player moving a muted slider means
/// to hear it; the master mute is the game's sound switch. A rebinding waits for the host to report
/// the next key or button pressed.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Set by the host: the name shown for a stored binding (the settings key and the code); the code itself when unset.</summary>
    public static Func<string, int, string>? BindingNames { get; set; }

    /// <summary>Set by the host: the code a binding has when none is stored.</summary>
    public static Func<string, int>? BindingDefaults { get; set; }

    [Authored] private Slider? masterVolume;
    [Authored] private Slider? effectsVolume;
    [Authored] private Slider? musicVolume;
    [Authored] private Slider? interfaceVolume;
    [Authored] private Button? masterMute;
    [Authored] private Button? effectsMute;
    [Authored] private Button? musicMute;
    [Authored] private Button? interfaceMute;
    // The master mute switches the game's sound, which this keeps ("sound-enabled"); without it there is no master mute.
    [Authored] private PlaySound? sound;
    [Authored] private Button? runMode;
    [Authored] private Button? motion;
    [Authored] private Button? contrast;
    [Authored] private Button? ghost;
    [Authored] private Button? runKey;
    [Authored] private Button? pauseKey;
    [Authored] private Button? runButton;
    [Authored] private Button? pauseButton;
    [Authored] private ColorRgba onColor = ColorRgba.FromBytes(39, 174, 96);
    [Authored] private ColorRgba offColor = ColorRgba.FromBytes(110, 110, 120);
    private int version;

    /// <summary>The settings key of the binding waiting for a key or button, or null.</summary>
    public string? PendingBinding { get; private set; }

    /// <summary>Whether the pending binding wants a gamepad button (else a key).</summary>
    public bool PendingIsGamepad => PendingBinding is PlayerSettings.RunButtonKey or PlayerSettings.PauseButtonKey;

    protected override void OnEnabled()
    {
        PendingBinding = null;
        Runtime.Streams.EveryValueChanged(this, static p => p.version)
            .TakeUntilDisable(this)
            .Subscribe(this, static (_, p) => p.Refresh());
    }

    public void MasterVolumeDown() => SetVolume(PlayerSettings.MasterVolumeKey, PlayerSettings.MasterVolume(Runtime.Settings) - PlayerSettings.VolumeStep);
    public void MasterVolumeUp() => SetVolume(PlayerSettings.MasterVolumeKey, PlayerSettings.MasterVolume(Runtime.Settings) + PlayerSettings.VolumeStep);
    public void EffectsVolumeDown() => SetVolume(PlayerSettings.EffectsVolumeKey, PlayerSettings.EffectsVolume(Runtime.Settings) - PlayerSettings.VolumeStep);
    public void EffectsVolumeUp() => SetVolume(PlayerSettings.EffectsVolumeKey, PlayerSettings.EffectsVolume(Runtime.Settings) + PlayerSettings.VolumeStep);

    public void MusicVolumeDown() => SetVolume(PlayerSettings.MusicVolumeKey, PlayerSettings.MusicVolume(Runtime.Settings) - PlayerSettings.VolumeStep);
    public void MusicVolumeUp() => SetVolume(PlayerSettings.MusicVolumeKey, PlayerSettings.MusicVolume(Runtime.Settings) + PlayerSettings.VolumeStep);
    public void InterfaceVolumeDown() => SetVolume(PlayerSettings.InterfaceVolumeKey, PlayerSettings.InterfaceVolume(Runtime.Settings) - PlayerSettings.VolumeStep);
    public void InterfaceVolumeUp() => SetVolume(PlayerSettings.InterfaceVolumeKey, PlayerSettings.InterfaceVolume(Runtime.Settings) + PlayerSettings.VolumeStep);

    /// <summary>A slider's change: <paramref name="level"/> from 0 to 1, stored in whole percent.</summary>
    public void SetMasterVolume(float level) => SetVolume(PlayerSettings.MasterVolumeKey, Percent(level));
    public void SetEffectsVolume(float level) => SetVolume(PlayerSettings.EffectsVolumeKey, Percent(level));
    public void SetMusicVolume(float level) => SetVolume(PlayerSettings.MusicVolumeKey, Percent(level));
    public void SetInterfaceVolume(float level) => SetVolume(PlayerSettings.InterfaceVolumeKey, Percent(level));

    public void ToggleMasterMute()
    {
        if (!IsAlive(sound)) return;
        sound.ToggleSound();
        version++;
    }

    public void ToggleEffectsMute() => Flip(PlayerSettings.EffectsMutedKey);
    public void ToggleMusicMute() => Flip(PlayerSettings.MusicMutedKey);
    public void ToggleInterfaceMute() => Flip(PlayerSettings.InterfaceMutedKey);

    public void ToggleRunMode() => Flip(PlayerSettings.RunModeKey);
    public void ToggleReducedMotion() => Flip(PlayerSettings.ReducedMotionKey);
    public void ToggleHighContrast() => Flip(PlayerSettings.HighContrastKey);
    public void ToggleGhost() => Flip(PlayerSettings.GhostHiddenKey);

    public void RebindRunKey() => Await(PlayerSettings.RunKeyKey);
    public void RebindPauseKey() => Await(PlayerSettings.PauseKeyKey);
    public void RebindRunButton() => Await(PlayerSettings.RunButtonKey);
    public void RebindPauseButton() => Await(PlayerSettings.PauseButtonKey);

    /// <summary>The host's answer to a pending rebinding: stores <paramref name="code"/>; a negative code cancels.</summary>
    public void CompleteBinding(int code)
    {
        if (PendingBinding is not { } key) return;
        if (code >= 0) Runtime.Settings.SetInt(key, code);
        PendingBinding = null;
        version++;
    }

    private void Await(string key)
    {
        PendingBinding = key;
        version++;
    }

    private void SetVolume(string key, int percent)
    {
        // The level and its unmuting are one change of the settings, written once.
        using (Runtime.Settings.Batch())
        {
            Runtime.Settings.SetInt(key, Math.Clamp(percent, 0, 100));
            if (key == PlayerSettings.EffectsVolumeKey) Runtime.Settings.SetInt(PlayerSettings.EffectsMutedKey, 0);
            else if (key == PlayerSettings.MusicVolumeKey) Runtime.Settings.SetInt(PlayerSettings.MusicMutedKey, 0);
            else if (key == PlayerSettings.InterfaceVolumeKey) Runtime.Settings.SetInt(PlayerSettings.InterfaceMutedKey, 0);
            else if (IsAlive(sound) && !sound.IsActive()) sound.EnableSound();
        }
        version++;
    }

    private static int Percent(float level) => float.IsFinite(level) ? (int)MathF.Round(Math.Clamp(level, 0f, 1f) * 100f) : 0;

    private void Flip(string key)
    {
        Runtime.Settings.SetInt(key, Runtime.Settings.GetInt(key) != 0 ? 0 : 1);
        version++;
    }

    private void Refresh()
    {
        var s = Runtime.Settings;
        if (IsAlive(masterVolume)) masterVolume.Value = PlayerSettings.MasterVolume(s) / 100f;
        if (IsAlive(effectsVolume)) effectsVolume.Value = PlayerSettings.EffectsVolume(s) / 100f;
        if (IsAlive(musicVolume)) musicVolume.Value = PlayerSettings.MusicVolume(s) / 100f;
        if (IsAlive(interfaceVolume)) interfaceVolume.Value = PlayerSettings.InterfaceVolume(s) / 100f;
        bool masterOn = !IsAlive(sound) || sound.IsActive();
        SetSwitch(masterMute, masterOn, masterOn ? "On" : "Muted");
        bool effectsOn = !PlayerSettings.EffectsMuted(s);
        SetSwitch(effectsMute, effectsOn, effectsOn ? "On" : "Muted");
        bool musicOn = !PlayerSettings.MusicMuted(s);
        SetSwitch(musicMute, musicOn, musicOn ? "On" : "Muted");
        bool interfaceOn = !PlayerSettings.InterfaceMuted(s);
        SetSwitch(interfaceMute, interfaceOn, interfaceOn ? "On" : "Muted");
        SetSwitch(runMode, true, PlayerSettings.TapToToggleRun(s) ? "Running: tap to start and stop" : "Running: hold to run");
        bool reduced = PlayerSettings.ReducedMotion(s);
        SetSwitch(motion, !reduced, reduced ? "Camera shake: off" : "Camera shake: on");
        bool high = PlayerSettings.HighContrast(s);
        SetSwitch(contrast, high, high ? "High contrast: on" : "High contrast: off");
        bool ghostShown = PlayerSettings.ShowGhost(s);
        SetSwitch(ghost, ghostShown, ghostShown ? "Ghost of your best run: on" : "Ghost of your best run: off");
        SetBinding(runKey, "Run key", PlayerSettings.RunKeyKey);
        SetBinding(pauseKey, "Pause key", PlayerSettings.PauseKeyKey);
        SetBinding(runButton, "Gamepad run", PlayerSettings.RunButtonKey);
        SetBinding(pauseButton, "Gamepad pause", PlayerSettings.PauseButtonKey);
    }

    private void SetBinding(Button? button, string what, string key)
    {
        if (key == PendingBinding)
        {
            SetText(button, PendingIsGamepad ? $"{what}: press a button" : $"{what}: press a key");
            return;
        }
        int fallback = BindingDefaults?.Invoke(key) ?? 0;
        int code = PlayerSettings.Binding(Runtime.Settings, key, fallback);
        SetText(button, $"{what}: {BindingNames?.Invoke(key, code) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    private static void SetText(Button? button, string text)
    {
        if (IsAlive(button)) button.Text = text;
    }

    private void SetSwitch(Button? button, bool on, string text)
    {
        if (!IsAlive(button)) return;
        button.Text = text;
        if (button.GetComponent<PanelRect>() is { } panel) panel.Background = on ? onColor : offColor;
    }
}
