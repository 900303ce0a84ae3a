namespace Velt.Engine;

/// <summary>The device that plays sounds.</summary>
public interface IAudioBackend
{
    /// <summary>Plays the whole clip once at <paramref name="volume"/> (0 silent, 1 full).</summary>
    void Play(AudioClip clip, float volume);
}

/// <summary>One sound handed to a back end.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume);

/// <summary>Plays nothing and records what it was asked to play.</summary>
public sealed class SilentAudio : IAudioBackend
{
    /// <summary>How many of the latest sounds are kept: a long headless run must not grow without end.</summary>
    public const int Kept = 1024;

    private readonly List<PlayedSound> _played = [];

    /// <summary>The latest sounds asked for, oldest first (at most <see cref="Kept"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Every sound asked for since the last <see cref="Clear"/>.</summary>
    public long PlayedCount { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_played.Count == Kept) _played.RemoveAt(0);
        _played.Add(new PlayedSound(clip, volume));
        PlayedCount++;
    }

    public void Clear()
    {
        _played.Clear();
        PlayedCount = 0;
    }
}
