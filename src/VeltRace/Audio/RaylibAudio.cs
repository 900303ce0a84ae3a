using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Audio;

/// <summary>
/// The window build's sound: plays an <see cref="AudioClip"/> by its name from the sounds that
/// <see cref="ClipSynth"/> made at start-up, a neutral blip for any other name. Each sound has a few
/// voices, so a footstep does not cut off the one before it. Without an audio device it plays
/// nothing and says so once when it opens.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "no audio device: the game runs silent";

    /// <summary>Copies of each sound that may play at once.</summary>
    public const int VoicesPerSound = 4;

    private readonly Dictionary<string, Voices> _byName = new(StringComparer.Ordinal);
    private readonly Voices? _blip;
    private bool _disposed;

    private RaylibAudio(bool ready)
    {
        IsReady = ready;
        if (!ready) return;
        foreach (string name in ClipSynth.Named) _byName[name] = Voices.Load(ClipSynth.Synthesize(name));
        _blip = Voices.Load(ClipSynth.Synthesize(string.Empty));
    }

    /// <summary>False when the machine has no audio device: everything plays silently.</summary>
    public bool IsReady { get; }

    /// <summary>Opens the audio device and makes the sounds; with no device, logs one warning to <paramref name="log"/>.</summary>
    public static RaylibAudio Open(Action<LogEntry> log)
    {
        // The native libraries' own lines about a missing device would bury ours; keep them out.
        SetTraceLogLevel(TraceLogLevel.None);
        QuietStderr.Run(InitAudioDevice);
        SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = IsAudioDeviceReady();
        if (!ready) log(new LogEntry(LogLevel.Warning, NoDeviceMessage, null));
        return new RaylibAudio(ready);
    }

    public void Play(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady || _disposed || !(volume > 0f)) return;
        var voices = _byName.TryGetValue(clip.Name, out var named) ? named : _blip!;
        voices.Play(Math.Min(volume, 1f));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        foreach (var voices in _byName.Values) voices.Unload();
        _blip?.Unload();
        CloseAudioDevice();
    }

    /// <summary>One sound and its aliases, played in turn.</summary>
    private sealed class Voices
    {
        private readonly Sound[] _sounds;
        private int _next;

        private Voices(Sound[] sounds) => _sounds = sounds;

        public static unsafe Voices Load(short[] pcm)
        {
            Sound sound;
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = ClipSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // The sound gets its own copy of the samples: the wave is never unloaded.
                sound = LoadSoundFromWave(wave);
            }
            var sounds = new Sound[VoicesPerSound];
            sounds[0] = sound;
            for (int i = 1; i < sounds.Length; i++) sounds[i] = LoadSoundAlias(sound);
            return new Voices(sounds);
        }

        public void Play(float volume)
        {
            var sound = _sounds[_next];
            _next = (_next + 1) % _sounds.Length;
            SetSoundVolume(sound, volume);
            PlaySound(sound);
        }

        public void Unload()
        {
            for (int i = 1; i < _sounds.Length; i++) UnloadSoundAlias(_sounds[i]);
            UnloadSound(_sounds[0]);
        }
    }
}
