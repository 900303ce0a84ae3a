namespace Velt.Engine;

/// <summary>The device that plays sounds.</summary>
public interface IAudioBackend
{
    /// <summary>Plays the whole clip once at <paramref name="volume"/> (0 silent, 1 full) on the clip's bus.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Plays the clip once at a playback rate of <paramref name="pitch"/> (1 as made, 2 an octave up).</summary>
    void Play(AudioClip clip, float volume, float pitch) => Play(clip, volume);

    /// <summary>The piece to play (null for none) and how: a new piece starts from its beginning, the old one fades out.</summary>
    void SetMusic(MusicPiece? piece, MusicMix mix) { }

    /// <summary>The player's volumes of the buses and the master.</summary>
    void SetBuses(BusLevels levels) { }
}

/// <summary>One sound handed to a back end.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, float Pitch = 1f);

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

    /// <summary>The piece asked for last, and how.</summary>
    public MusicPiece? Music { get; private set; }

    public MusicMix MusicMix { get; private set; }

    /// <summary>The bus levels set last; full until set.</summary>
    public BusLevels Buses { get; private set; } = BusLevels.Full;

    public void Play(AudioClip clip, float volume) => Play(clip, volume, 1f);

    public void Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_played.Count == Kept) _played.RemoveAt(0);
        _played.Add(new PlayedSound(clip, volume, pitch));
        PlayedCount++;
    }

    public void SetMusic(MusicPiece? piece, MusicMix mix)
    {
        Music = piece;
        MusicMix = mix;
    }

    public void SetBuses(BusLevels levels) => Buses = levels;

    public void Clear()
    {
        _played.Clear();
        PlayedCount = 0;
    }
}
