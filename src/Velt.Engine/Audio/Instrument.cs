namespace Velt.Engine;

/// <summary>The shape of an oscillator. All but noise are band-limited, so high notes do not alias.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    /// <summary>White noise: drums, brushes, crowds.</summary>
    Noise,
}

/// <summary>What a voice's filter lets through.</summary>
public enum FilterMode
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// A voice of the synthesiser as a data asset: an oscillator (with an optional detuned twin spread
/// across the stereo field), a share of noise, a pitch that falls from above onto the note (a kick
/// drum, a coin's ping), vibrato, a filter that opens with the note and an amplitude envelope
/// (attack, decay to the sustain level, release after the note ends). Times are seconds.
/// </summary>
public sealed class Instrument : DataAsset, ICheckedAsset
{
    public Wave Wave = Wave.Sine;

    /// <summary>Cents between the two oscillators; 0 plays one.</summary>
    public float Detune;

    /// <summary>How far apart the two oscillators sit left and right (0 both centred, 1 fully apart).</summary>
    public float Spread = 0.5f;

    /// <summary>The share of white noise mixed with the oscillator (0 none, 1 noise alone).</summary>
    public float Noise;

    public float Attack = 0.005f;
    public float Decay = 0.2f;
    public float Sustain = 0.7f;
    public float Release = 0.1f;

    /// <summary>Semitones above the note that the pitch starts at and falls from.</summary>
    public float PitchDrop;

    /// <summary>Seconds the pitch takes to fall most of the way (about 63 %).</summary>
    public float PitchTime = 0.05f;

    /// <summary>Vibrato depth in cents and rate in Hz, coming in after <see cref="VibratoDelay"/>.</summary>
    public float Vibrato;
    public float VibratoRate = 5f;
    public float VibratoDelay = 0.2f;

    public FilterMode Filter = FilterMode.LowPass;

    /// <summary>The filter's corner in Hz; the note's own pitch is added when <see cref="FilterTracksPitch"/>.</summary>
    public float Cutoff = 8000f;

    /// <summary>0 (none) to 0.95 (near ringing).</summary>
    public float Resonance;

    /// <summary>Hz the corner opens by at the start of a note, falling back over <see cref="Decay"/>.</summary>
    public float FilterEnvelope;

    public bool FilterTracksPitch;

    /// <summary>The note a drum hit ("x" in a pattern) plays, as a note name.</summary>
    public string Pitch = "C4";

    /// <summary>Loudness of the instrument, 0 to 1.</summary>
    public float Volume = 0.8f;

    /// <summary>-1 left to 1 right.</summary>
    public float Pan;

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content) => Problems();

    /// <summary>Every value a voice cannot use, with its field.</summary>
    public IEnumerable<(string Field, string Problem)> Problems()
    {
        foreach (var p in Range(nameof(Detune), Detune, 0, 100)) yield return p;
        foreach (var p in Range(nameof(Spread), Spread, 0, 1)) yield return p;
        foreach (var p in Range(nameof(Noise), Noise, 0, 1)) yield return p;
        foreach (var p in Range(nameof(Attack), Attack, 0, 10)) yield return p;
        foreach (var p in Range(nameof(Decay), Decay, 0.001, 20)) yield return p;
        foreach (var p in Range(nameof(Sustain), Sustain, 0, 1)) yield return p;
        foreach (var p in Range(nameof(Release), Release, 0.001, 10)) yield return p;
        foreach (var p in Range(nameof(PitchDrop), PitchDrop, -48, 48)) yield return p;
        foreach (var p in Range(nameof(PitchTime), PitchTime, 0.001, 5)) yield return p;
        foreach (var p in Range(nameof(Vibrato), Vibrato, 0, 200)) yield return p;
        foreach (var p in Range(nameof(VibratoRate), VibratoRate, 0, 20)) yield return p;
        foreach (var p in Range(nameof(VibratoDelay), VibratoDelay, 0, 10)) yield return p;
        foreach (var p in Range(nameof(Cutoff), Cutoff, 20, 20000)) yield return p;
        foreach (var p in Range(nameof(Resonance), Resonance, 0, 0.95)) yield return p;
        foreach (var p in Range(nameof(FilterEnvelope), FilterEnvelope, -20000, 20000)) yield return p;
        foreach (var p in Range(nameof(Volume), Volume, 0, 1)) yield return p;
        foreach (var p in Range(nameof(Pan), Pan, -1, 1)) yield return p;
        if (NoteNames.Parse(Pitch) is null) yield return (nameof(Pitch), $"'{Pitch}' is not a note from {NoteNames.Lowest} to {NoteNames.Highest} (such as C4, F#3 or Bb2)");
    }

    /// <summary>Seconds a note written <paramref name="seconds"/> long keeps a voice busy, its release included.</summary>
    internal double VoiceSeconds(double seconds)
    {
        double hold = Sustain <= 0 ? Math.Min(seconds, Attack + (Decay * 3)) : seconds;
        return hold + Release;
    }

    /// <summary>The problem of a number outside <paramref name="min"/> to <paramref name="max"/>, or of one that is not a number.</summary>
    internal static IEnumerable<(string, string)> Range(string field, double value, double min, double max)
    {
        if (!double.IsFinite(value) || value < min || value > max)
            yield return (field, $"{Show(value)} is outside {Show(min)} to {Show(max)}");
    }

    internal static string Show(double v) => double.IsFinite(v) ? v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
