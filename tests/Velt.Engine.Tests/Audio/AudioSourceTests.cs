/*
 * Checks what an audio source hands to its backend and how a clip reports its length. The runtime
 * is built on a silent backend that records played sounds, so tests read its Played list instead
 * of listening. Each test gets a fresh source and an empty list.
 */
namespace Velt.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly SilentAudio _backend = new();
    private readonly EngineRuntime _runtime;
    private readonly AudioSource _source;
    private readonly AudioClip _clip = new() { Name = "click" };

    public AudioSourceTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { Audio = _backend });
        _source = _runtime.Scenes.ActiveScene.CreateObject("Sound").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        _runtime.Dispose();
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void Plays_through_the_backend_unless_muted_or_disabled(bool mute, bool enabled, int expectedPlays)
    {
        _source.Mute = mute;
        _source.Enabled = enabled;
        _source.Volume = 0.5f;

        _source.PlayOneShot(_clip, 0.5f);

        Assert.Equal(expectedPlays, _backend.Played.Count);
        // Source volume and call volume multiply: 0.5 * 0.5 = 0.25.
        if (expectedPlays == 1) Assert.Equal(new PlayedSound(_clip, 0.25f), _backend.Played[0]);
    }

    [Fact]
    public void Unmuting_plays_again_and_play_uses_the_source_clip()
    {
        _source.Mute = true;
        _source.Clip = _clip;
        _source.Play();
        _source.Mute = false;
        _source.Play();

        // One entry: the play made while muted is dropped, not held back until unmuting.
        Assert.Equal([new PlayedSound(_clip, 1f)], _backend.Played);
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.25f)]
    public void Clip_length_comes_from_its_samples(int channels, float expectedSeconds)
    {
        // Samples count across channels, so 22050 / (44100 * 2) = 0.25 s in stereo; the Length set
        // here is overridden until the samples are gone.
        var clip = new AudioClip { SampleRate = 44100, Channels = channels, Samples = new float[22050], Length = 9f };
        Assert.Equal(expectedSeconds, clip.Length, 1e-6f);
        clip.Samples = null;
        Assert.Equal(9f, clip.Length);
    }
}
