using Velt.Engine;
using Velt.Engine.Synth;

namespace VeltRace.Audio;

/// <summary>
/// The game's sound for one run: every sound of the content made on a worker thread as the run
/// starts, the mixer the game plays through, and where the mix goes (the audio device, a WAV file,
/// or both). The host pulls the mix once a frame for the time the frame took.
/// </summary>
internal sealed class GameAudio : IDisposable
{
    /// <summary>The most a single frame adds to the mix: a stalled window is not made up for.</summary>
    private const double MaxFrameSeconds = 0.25;

    private readonly RaylibAudio? _device;
    private readonly WavWriter? _file;
    private readonly Action<LogEntry> _log;
    private readonly float[] _buffer = new float[(int)(MaxFrameSeconds * Mixer.SampleRate) * 2 + 2];
    private double _owed;
    private bool _fullSaid;

    /// <param name="wait">Make each sound before it first plays (a file that is the same on every run) rather than leave it out until it is ready.</param>
    public GameAudio(ContentLibrary content, RaylibAudio? device, string? filePath, bool wait, Action<LogEntry> log)
    {
        _device = device;
        _log = log;
        Bank = BankOf(content);
        Bank.Failed += (name, why) => log(new LogEntry(LogLevel.Warning, $"the sound '{name}' could not be made: {why}", null));
        Mixer = new Mixer(Bank, wait);
        if (filePath is not null) _file = new WavWriter(filePath);
        Bank.StartBackground();
    }

    public SoundBank Bank { get; }

    public Mixer Mixer { get; }

    /// <summary>Every clip and piece of the content, effects first: they are short, and a race needs them first.</summary>
    public static SoundBank BankOf(ContentLibrary content)
    {
        var clips = new List<AudioClip>();
        var pieces = new List<MusicPiece>();
        foreach (var asset in content.Assets)
        {
            if (asset is AudioClip clip) clips.Add(clip);
            else if (asset is MusicPiece piece) pieces.Add(piece);
        }
        // The menu's piece before the others: it is the first one heard.
        pieces.Sort((a, b) => (b.Name == "MenuMusic").CompareTo(a.Name == "MenuMusic"));
        return new SoundBank(clips, pieces);
    }

    /// <summary>Mixes <paramref name="seconds"/> of sound (kept within a quarter second) and sends it on.</summary>
    public void Pump(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return;
        _owed += Math.Min(seconds, MaxFrameSeconds) * Mixer.SampleRate;
        int frames = (int)_owed;
        if (frames <= 0) return;
        _owed -= frames;
        var span = _buffer.AsSpan(0, frames * 2);
        Mixer.Render(span);
        _device?.Push(span);
        if (_file is null) return;
        _file.Write(span);
        if (_file.Full && !_fullSaid)
        {
            _fullSaid = true;
            _log(new LogEntry(LogLevel.Warning, $"--audio-out: '{_file.FilePath}' reached its largest size; the rest of the run is not in it", null));
        }
    }

    public void Dispose()
    {
        Bank.Stop();
        _file?.Dispose();
    }
}
