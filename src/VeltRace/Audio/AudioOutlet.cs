using Velt.Engine;

namespace VeltRace.Audio;

/// <summary>
/// A window session's sound output: the runtime is made before the window exists, so sounds are
/// silent until the window has opened its audio device and plugged it in, and again once it is unplugged.
/// </summary>
internal sealed class AudioOutlet : IAudioBackend
{
    /// <summary>The device sounds go to, or null for silence.</summary>
    public IAudioBackend? Device { get; set; }

    public void Play(AudioClip clip, float volume) => Device?.Play(clip, volume);
}
