using R3;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Keeps an audio source at its authored volume scaled by the player's master and effects volumes,
/// following the stored settings every rendered frame (all of the game's sounds are effects).
/// </summary>
public sealed class SoundLevels : Component
{
    [Authored, Required] private AudioSource source = null!;
    private float authoredVolume = 1f;

    protected override void OnCreated() => authoredVolume = source.Volume;

    protected override void OnEnabled() =>
        Runtime.Streams.EveryValueChanged(this, static l => (PlayerSettings.MasterVolume(l.Runtime.Settings) * 1000) + PlayerSettings.EffectsVolume(l.Runtime.Settings))
            .TakeUntilDisable(this)
            .Subscribe(this, static (_, l) => l.Apply());

    private void Apply()
    {
        var s = Runtime.Settings;
        source.Volume = authoredVolume * (PlayerSettings.MasterVolume(s) / 100f) * (PlayerSettings.EffectsVolume(s) / 100f);
    }
}
