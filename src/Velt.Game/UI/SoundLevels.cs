using R3;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Keeps an audio source at its authored volume scaled by the player's master and effects volumes,
/// silent while effects are muted, following the stored settings every rendered frame (all of the
/// game's sounds are effects; the master mute is the sound switch, which mutes the source itself).
/// </summary>
public sealed class SoundLevels : Component
{
    [Authored, Required] private AudioSource source = null!;
    private float authoredVolume = 1f;

    protected override void OnCreated() => authoredVolume = source.Volume;

    protected override void OnEnabled() =>
        Runtime.Streams.EveryValueChanged(this, static l => l.Level())
            .TakeUntilDisable(this)
            .Subscribe(this, static (level, l) => l.source.Volume = l.authoredVolume * level);

    /// <summary>The share of the authored volume the settings allow now.</summary>
    private float Level()
    {
        var s = Runtime.Settings;
        if (PlayerSettings.EffectsMuted(s)) return 0f;
        return PlayerSettings.MasterVolume(s) / 100f * (PlayerSettings.EffectsVolume(s) / 100f);
    }
}
