using Velt.Engine;

namespace VeltRace.Audio;

/// <summary>
/// A session's sound output: the runtime is made before the window or the mix file exists, so sounds
/// are silent until the host has made its mixer and plugged it in, and again once it is unplugged.
/// What the music and the buses were last told is kept, so a mixer plugged in late starts from it.
/// </summary>
internal sealed class AudioOutlet : IAudioBackend
{
    private IAudioBackend? _device;
    private MusicPiece? _music;
    private MusicMix _mix = MusicMix.BaseOnly;
    private BusLevels _buses = BusLevels.Full;

    /// <summary>The device sounds go to, or null for silence.</summary>
    public IAudioBackend? Device
    {
        get => _device;
        set
        {
            _device = value;
            _device?.SetBuses(_buses);
            _device?.SetMusic(_music, _mix);
        }
    }

    public void Play(AudioClip clip, float volume) => _device?.Play(clip, volume);

    public void Play(AudioClip clip, float volume, float pitch) => _device?.Play(clip, volume, pitch);

    public void SetMusic(MusicPiece? piece, MusicMix mix)
    {
        (_music, _mix) = (piece, mix);
        _device?.SetMusic(piece, mix);
    }

    public void SetBuses(BusLevels levels)
    {
        _buses = levels;
        _device?.SetBuses(levels);
    }
}
