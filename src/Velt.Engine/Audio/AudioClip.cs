namespace Velt.Engine;

/// <summary>One instrument's notes in a sound effect.</summary>
public sealed class ClipVoice
{
    public Instrument? Instrument;

    /// <summary>Note data, one token a step (see <see cref="NotePattern"/>).</summary>
    public string Notes = "x";

    public float Volume = 1f;
    public float Pan;
    public int Transpose;
}

/// <summary>
/// A sound as a data asset. It is made by the synthesiser from its <see cref="Voices"/> (instruments
/// playing short note data) when it has any; otherwise from <see cref="Samples"/> (interleaved floats
/// in -1..1), and with neither a back end may play a neutral blip. It plays on its <see cref="Bus"/>.
/// </summary>
public sealed class AudioClip : DataAsset, ICheckedAsset
{
    /// <summary>The longest sound effect in seconds, its ring included.</summary>
    public const double MaxSeconds = 10;

    /// <summary>The most voice-seconds a sound effect may ask for (every note's length and release, summed).</summary>
    public const double MaxVoiceSeconds = 200;

    private float _length;

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; set; } = 44100;

    public int Channels { get; set; } = 1;

    public float[]? Samples { get; set; }

    public AudioBus Bus { get; set; } = AudioBus.Effects;

    public ClipVoice[] Voices { get; set; } = [];

    /// <summary>Seconds a step of the voices' notes lasts.</summary>
    public float StepSeconds { get; set; } = 0.08f;

    /// <summary>The loudest sample of the sound as made, 0 to 1.</summary>
    public float Volume { get; set; } = 0.7f;

    /// <summary>Each play is up to this many semitones higher or lower, so a repeated sound never repeats exactly.</summary>
    public float PitchVariation { get; set; }

    /// <summary>Each play starts up to this many seconds late.</summary>
    public float TimingVariation { get; set; }

    /// <summary>The music dips under this sound for a moment (a knock-down).</summary>
    public bool DucksMusic { get; set; }

    /// <summary>Seconds: from the samples when there are any, otherwise as set.</summary>
    public float Length
    {
        get => Samples is { Length: > 0 } s && SampleRate > 0 && Channels > 0
            ? (float)s.Length / Channels / SampleRate
            : _length;
        set => _length = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Whether the synthesiser makes this sound.</summary>
    public bool IsSynthesised => Voices is { Length: > 0 };

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content) => Problems();

    /// <summary>Every value the synthesiser cannot make a sound from.</summary>
    public IEnumerable<(string Field, string Problem)> Problems()
    {
        var voices = Voices ?? [];
        if (voices.Length > 8) yield return (nameof(Voices), $"{voices.Length} voices, and a sound has at most 8");
        if (voices.Length == 0) yield break;
        foreach (var p in Instrument.Range(nameof(StepSeconds), StepSeconds, 0.005, 2)) yield return p;
        foreach (var p in Instrument.Range(nameof(Volume), Volume, 0, 1)) yield return p;
        foreach (var p in Instrument.Range(nameof(PitchVariation), PitchVariation, 0, 12)) yield return p;
        foreach (var p in Instrument.Range(nameof(TimingVariation), TimingVariation, 0, 0.25)) yield return p;
        double busy = 0;
        for (int i = 0; i < Math.Min(voices.Length, 8); i++)
        {
            string at = $"{nameof(Voices)}[{i}]";
            var v = voices[i];
            if (v is null)
            {
                yield return (at, "a voice is an object");
                continue;
            }
            if (v.Instrument is null) yield return ($"{at}.{nameof(ClipVoice.Instrument)}", "a voice needs an instrument");
            foreach (var p in Instrument.Range($"{at}.{nameof(ClipVoice.Volume)}", v.Volume, 0, 1)) yield return p;
            foreach (var p in Instrument.Range($"{at}.{nameof(ClipVoice.Pan)}", v.Pan, -1, 1)) yield return p;
            foreach (var p in Instrument.Range($"{at}.{nameof(ClipVoice.Transpose)}", v.Transpose, -24, 24)) yield return p;
            var (notes, steps, problem) = NotePattern.Parse(v.Notes, NoteNames.Parse(v.Instrument?.Pitch) ?? 60);
            if (problem is not null) yield return ($"{at}.{nameof(ClipVoice.Notes)}", problem);
            else if (double.IsFinite(StepSeconds) && steps * StepSeconds > MaxSeconds)
                yield return ($"{at}.{nameof(ClipVoice.Notes)}", $"{steps} steps of {Instrument.Show(StepSeconds)} s: a sound lasts at most {MaxSeconds} s");
            else if (v.Instrument is { } ins && !ins.Problems().Any() && double.IsFinite(StepSeconds))
            {
                foreach (var n in notes!) busy += n.Notes.Length * ins.VoiceSeconds(n.Steps * StepSeconds);
            }
        }
        if (busy > MaxVoiceSeconds)
            yield return (nameof(Voices), $"its notes keep voices sounding for {Instrument.Show(Math.Round(busy))} s in all, and a sound may ask for {Instrument.Show(MaxVoiceSeconds)} s");
    }
}
