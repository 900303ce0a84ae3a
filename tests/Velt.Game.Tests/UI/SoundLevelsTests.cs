/*
 * Checks how SoundLevels sets an AudioSource's volume from the stored master, effects and mute
 * settings. The theory writes the settings before loading a one-object scene, and the second test
 * changes them while the scene runs. In both, a frame is run between a change and the reading of
 * the volume.
 */
using Velt.Engine;
using VeltFramework.Game.UI;

namespace Velt.Game.Tests.UI;

public sealed class SoundLevelsTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(null, null, 0, 0.8f)]     // nothing stored: full volume
    [InlineData(50, null, 0, 0.4f)]
    [InlineData(50, 50, 0, 0.2f)]
    [InlineData(100, 25, 0, 0.2f)]
    [InlineData(0, 100, 0, 0f)]
    [InlineData(80, 80, 1, 0f)]           // effects muted
    [InlineData(250, -5, 0, 0f)]          // stored out of range: read within 0 to 100 percent
    public void A_source_plays_at_its_authored_volume_times_master_times_effects(int? master, int? effects, int muted, float expected)
    {
        var s = _f.Runtime.Settings;
        // A null leaves the key unset, so the component's default for a missing setting is what
        // gets tested; the mute flag is written for every row.
        if (master is { } m) s.SetInt(PlayerSettings.MasterVolumeKey, m);
        if (effects is { } e) s.SetInt(PlayerSettings.EffectsVolumeKey, e);
        s.SetInt(PlayerSettings.EffectsMutedKey, muted);
        AudioSource source = null!;
        _f.Load(new CodeScene("Game", sc =>
        {
            var o = sc.CreateObject("sound");
            source = o.AddComponent<AudioSource>();
            // Set before SoundLevels is added, so this is the base the percentages scale: with 100
            // and 25 stored, 0.8 × 1 × 0.25 = 0.2.
            source.Volume = 0.8f;
            o.AddComponent<SoundLevels>().With("source", source);
        }));
        _f.Frames(1);
        Assert.Equal(expected, source.Volume, 4);
    }

    [Fact]
    public void The_volume_follows_the_settings_while_the_game_plays()
    {
        AudioSource source = null!;
        _f.Load(new CodeScene("Game", sc =>
        {
            var o = sc.CreateObject("sound");
            source = o.AddComponent<AudioSource>();
            o.AddComponent<SoundLevels>().With("source", source);
        }));
        _f.Frames(1);
        Assert.Equal(1f, source.Volume, 4);
        _f.Runtime.Settings.SetInt(PlayerSettings.MasterVolumeKey, 30);
        _f.Frames(1);
        Assert.Equal(0.3f, source.Volume, 4);
        _f.Runtime.Settings.SetInt(PlayerSettings.EffectsMutedKey, 1);
        _f.Frames(1);
        Assert.Equal(0f, source.Volume, 4);
        // Unmuting has to bring back 0.3, so the muted zero must not become the new base volume.
        _f.Runtime.Settings.SetInt(PlayerSettings.EffectsMutedKey, 0);
        _f.Frames(1);
        Assert.Equal(0.3f, source.Volume, 4);
    }
}
