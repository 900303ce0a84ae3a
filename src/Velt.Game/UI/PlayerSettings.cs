using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// The player's comfort and control choices in the stored settings, with their defaults. Every
/// absent key reads as the default, so a fresh install plays as the game always has: full volume,
/// hold to run, camera shake on, normal colours, the default keys and buttons.
/// </summary>
public static class PlayerSettings
{
    public const string MasterVolumeKey = "master-volume";
    public const string EffectsVolumeKey = "effects-volume";
    /// <summary>0 (or absent): effects play at their volume; 1: muted, the volume kept for unmuting.</summary>
    public const string EffectsMutedKey = "effects-muted";
    public const string MusicVolumeKey = "music-volume";
    /// <summary>0 (or absent): the music plays at its volume; 1: muted, the volume kept for unmuting.</summary>
    public const string MusicMutedKey = "music-muted";
    public const string InterfaceVolumeKey = "interface-volume";
    /// <summary>0 (or absent): the menus' sounds play at their volume; 1: muted.</summary>
    public const string InterfaceMutedKey = "interface-muted";
    /// <summary>The game's sound switch, the master mute: 0 (or absent) on, 1 off.</summary>
    public const string SoundEnabledKey = "sound-enabled";
    /// <summary>0 (or absent): hold to run; 1: a tap starts running and the next tap stops.</summary>
    public const string RunModeKey = "run-toggle";
    /// <summary>0 (or absent): the camera shakes on hits and swings between zones in full; 1: reduced motion.</summary>
    public const string ReducedMotionKey = "reduced-motion";
    public const string HighContrastKey = "high-contrast";
    /// <summary>0 (or absent): the ghost of the player's best run races beside them; 1: no ghost.</summary>
    public const string GhostHiddenKey = "ghost-hidden";
    public const string RunKeyKey = "key-run";
    public const string PauseKeyKey = "key-pause";
    public const string RunButtonKey = "pad-run";
    public const string PauseButtonKey = "pad-pause";

    /// <summary>Volume steps of the step buttons, in percent.</summary>
    public const int VolumeStep = 10;

    public static int MasterVolume(StoredSettings s) => Percent(s, MasterVolumeKey);

    public static int EffectsVolume(StoredSettings s) => Percent(s, EffectsVolumeKey);

    public static bool EffectsMuted(StoredSettings s) => s.GetInt(EffectsMutedKey) != 0;

    public static int MusicVolume(StoredSettings s) => Percent(s, MusicVolumeKey);

    public static bool MusicMuted(StoredSettings s) => s.GetInt(MusicMutedKey) != 0;

    public static int InterfaceVolume(StoredSettings s) => Percent(s, InterfaceVolumeKey);

    public static bool InterfaceMuted(StoredSettings s) => s.GetInt(InterfaceMutedKey) != 0;

    public static bool SoundOn(StoredSettings s) => s.GetInt(SoundEnabledKey) == 0;

    /// <summary>The mixer's levels the stored volumes and mutes ask for.</summary>
    public static BusLevels Buses(StoredSettings s) => new(
        SoundOn(s) ? MasterVolume(s) / 100f : 0f,
        MusicMuted(s) ? 0f : MusicVolume(s) / 100f,
        EffectsMuted(s) ? 0f : EffectsVolume(s) / 100f,
        InterfaceMuted(s) ? 0f : InterfaceVolume(s) / 100f);

    public static bool TapToToggleRun(StoredSettings s) => s.GetInt(RunModeKey) != 0;

    public static bool ReducedMotion(StoredSettings s) => s.GetInt(ReducedMotionKey) != 0;

    public static bool HighContrast(StoredSettings s) => s.GetInt(HighContrastKey) != 0;

    public static bool ShowGhost(StoredSettings s) => s.GetInt(GhostHiddenKey) == 0;

    /// <summary>The stored binding under <paramref name="key"/>, or <paramref name="fallback"/> when none is stored.</summary>
    public static int Binding(StoredSettings s, string key, int fallback) => s.HasKey(key) ? s.GetInt(key) : fallback;

    private static int Percent(StoredSettings s, string key) => Math.Clamp(s.GetInt(key, 100), 0, 100);
}
