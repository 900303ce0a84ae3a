/*
 * Checks that the stored volume and mute settings reach the audio back end as one level from 0 to
 * 1 for each bus. The constructor only makes the fixture; each test loads the scene itself, so it
 * can store settings before the component exists or change them while it runs. Levels are read
 * after a frame.
 */
using Velt.Engine;
using VeltFramework.Game.UI;

namespace Velt.Game.Tests.UI;

public sealed class SoundLevelsTests : IDisposable
{
    private readonly SilentAudio _audio = new();
    private readonly GameFixture _f;

    public SoundLevelsTests() => _f = new GameFixture(platform: new EngineOptions { Audio = _audio });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keys and values are paired by position, and the four numbers expected are master, music,
    /// effects and interface. A stored 50 gives 0.5, a mute gives 0 whatever the volume, and 250 is
    /// read as 100.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new int[0], 1f, 1f, 1f, 1f)]                                  // nothing stored: everything full
    [InlineData(new[] { "master-volume", "music-volume" }, new[] { 50, 40 }, 0.5f, 0.4f, 1f, 1f)]
    [InlineData(new[] { "effects-volume", "interface-volume" }, new[] { 25, 70 }, 1f, 1f, 0.25f, 0.7f)]
    [InlineData(new[] { "music-volume", "music-muted" }, new[] { 80, 1 }, 1f, 0f, 1f, 1f)]      // a mute keeps the volume under it
    [InlineData(new[] { "effects-muted", "interface-muted" }, new[] { 1, 1 }, 1f, 1f, 0f, 0f)]
    [InlineData(new[] { "sound-enabled" }, new[] { 1 }, 0f, 1f, 1f, 1f)]                      // the sound switch is the master mute
    [InlineData(new[] { "master-volume", "music-volume" }, new[] { 250, -5 }, 1f, 0f, 1f, 1f)] // stored out of range: read within 0 to 100
    public void The_mixer_gets_the_stored_volumes_and_mutes_of_every_bus(string[] keys, int[] values, float master, float music, float effects, float ui)
    {
        // Stored before the load, so the component finds these values when it starts.
        for (int i = 0; i < keys.Length; i++) _f.Runtime.Settings.SetInt(keys[i], values[i]);
        Load();
        _f.Frames(1);
        Assert.Equal(new BusLevels(master, music, effects, ui), _audio.Buses);
    }

    [Fact]
    public void The_levels_follow_the_settings_while_the_game_plays()
    {
        Load();
        _f.Frames(1);
        _f.Runtime.Settings.SetInt(PlayerSettings.MasterVolumeKey, 30);
        _f.Frames(1);
        Assert.Equal(0.3f, _audio.Buses.Master, 4);
        _f.Runtime.Settings.SetInt(PlayerSettings.MusicMutedKey, 1);
        // No music volume is stored here, so the bus falls from full to 0 by the mute alone.
        _f.Frames(1);
        Assert.Equal(0f, _audio.Buses.Music);
    }

    private void Load() => _f.Load(new CodeScene("Game", sc => sc.CreateObject("sound").AddComponent<SoundLevels>()));
}
