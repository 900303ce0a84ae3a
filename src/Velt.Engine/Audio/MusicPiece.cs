namespace Velt.Engine;

/// <summary>Which layer of a piece a part belongs to: the base always plays, the others come in with the race.</summary>
public enum MusicLayer
{
    Base,
    /// <summary>In while the player runs.</summary>
    Running,
    /// <summary>In near the finish.</summary>
    Finish,
}

/// <summary>One instrument's line in a piece: its patterns (one bar each) and the order they play in.</summary>
public sealed class MusicPart
{
    public Instrument? Instrument;
    public MusicLayer Layer;
    public float Volume = 0.8f;
    public float Pan;

    /// <summary>Semitones added to every note of the part.</summary>
    public int Transpose;

    /// <summary>Note data, one bar of the piece's steps each (see <see cref="NotePattern"/>).</summary>
    public string[] Patterns = [];

    /// <summary>The patterns by index, one a bar, from the start of the piece; -1 is a bar of rest.</summary>
    public int[] Arrangement = [];
}

/// <summary>
/// A piece of music as note data: a tempo, a grid of steps, and parts that play patterns in an
/// arrangement of bars. A loop repeats without a seam; a sting plays once and rings out.
/// </summary>
public sealed class MusicPiece : DataAsset, ICheckedAsset
{
    public const double MinTempo = 40, MaxTempo = 240;
    public const int MaxParts = 16, MaxPatterns = 32, MaxBars = 64;

    /// <summary>The longest piece, in seconds: a loop is held whole in memory.</summary>
    public const double MaxSeconds = 120;

    /// <summary>
    /// The most voice-seconds a piece may ask for (every note's length and release, summed): sixteen
    /// parts sounding without a break for two minutes, twice over. More would keep the synthesiser
    /// busy for minutes.
    /// </summary>
    public const double MaxVoiceSeconds = 4000;

    /// <summary>Beats a minute.</summary>
    public float Tempo = 120f;

    public int StepsPerBeat = 4;
    public int StepsPerBar = 16;
    public bool Loop = true;

    /// <summary>Semitones added to every note of every part: the key of the whole piece.</summary>
    public int Transpose;

    /// <summary>The loudest sample of the whole piece, all layers in, 0 to 1.</summary>
    public float Volume = 0.6f;

    /// <summary>A stereo echo: its delay in beats (0 none), how much of it feeds back, and how loud it is.</summary>
    public float Echo;
    public float EchoFeedback = 0.3f;
    public float EchoMix = 0.2f;

    public MusicPart[] Parts = [];

    /// <summary>Seconds one step lasts.</summary>
    public double StepSeconds => 60.0 / Tempo / StepsPerBeat;

    /// <summary>Bars in the piece: the longest arrangement.</summary>
    public int Bars
    {
        get
        {
            int bars = 0;
            foreach (var part in Parts) bars = Math.Max(bars, part?.Arrangement?.Length ?? 0);
            return bars;
        }
    }

    /// <summary>Seconds the piece lasts (a loop's period; a sting's notes, without their ring).</summary>
    public double Seconds => Bars * StepsPerBar * StepSeconds;

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content) => Problems();

    /// <summary>Every value a tune cannot use, found before anything is made from it.</summary>
    public IEnumerable<(string Field, string Problem)> Problems()
    {
        bool timing = true;
        foreach (var p in Instrument.Range(nameof(Tempo), Tempo, MinTempo, MaxTempo)) { timing = false; yield return p; }
        foreach (var p in Instrument.Range(nameof(StepsPerBeat), StepsPerBeat, 1, 8)) { timing = false; yield return p; }
        foreach (var p in Instrument.Range(nameof(StepsPerBar), StepsPerBar, 2, 64)) { timing = false; yield return p; }
        foreach (var p in Instrument.Range(nameof(Transpose), Transpose, -24, 24)) yield return p;
        foreach (var p in Instrument.Range(nameof(Volume), Volume, 0, 1)) yield return p;
        foreach (var p in Instrument.Range(nameof(Echo), Echo, 0, 4)) yield return p;
        foreach (var p in Instrument.Range(nameof(EchoFeedback), EchoFeedback, 0, 0.9)) yield return p;
        foreach (var p in Instrument.Range(nameof(EchoMix), EchoMix, 0, 1)) yield return p;
        var parts = Parts ?? [];
        if (parts.Length == 0) yield return (nameof(Parts), "a piece needs at least one part");
        if (parts.Length > MaxParts)
        {
            yield return (nameof(Parts), $"{parts.Length} parts, and a piece has at most {MaxParts}");
            yield break;
        }
        int bars = -1;
        double voiceSeconds = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            string at = $"{nameof(Parts)}[{i}]";
            var part = parts[i];
            if (part is null)
            {
                yield return (at, "a part is an object");
                continue;
            }
            if (part.Instrument is null) yield return ($"{at}.{nameof(MusicPart.Instrument)}", "a part needs an instrument");
            foreach (var p in Instrument.Range($"{at}.{nameof(MusicPart.Volume)}", part.Volume, 0, 1)) yield return p;
            foreach (var p in Instrument.Range($"{at}.{nameof(MusicPart.Pan)}", part.Pan, -1, 1)) yield return p;
            foreach (var p in Instrument.Range($"{at}.{nameof(MusicPart.Transpose)}", part.Transpose, -24, 24)) yield return p;
            if (!Enum.IsDefined(part.Layer)) yield return ($"{at}.{nameof(MusicPart.Layer)}", "not a layer: Base, Running or Finish");
            var patterns = part.Patterns ?? [];
            var arrangement = part.Arrangement ?? [];
            if (patterns.Length > MaxPatterns) yield return ($"{at}.{nameof(MusicPart.Patterns)}", $"{patterns.Length} patterns, and a part has at most {MaxPatterns}");
            else if (timing)
            {
                int pitch = NoteNames.Parse(part.Instrument?.Pitch) ?? 60;
                var busy = new double[patterns.Length];
                for (int k = 0; k < patterns.Length; k++)
                {
                    var (notes, steps, problem) = NotePattern.Parse(patterns[k], pitch);
                    string where = $"{at}.{nameof(MusicPart.Patterns)}[{k}]";
                    if (problem is not null) yield return (where, problem);
                    else if (steps != StepsPerBar) yield return (where, $"{steps} steps, and a bar of this piece has {StepsPerBar}");
                    else if (part.Instrument is { } ins && !ins.Problems().Any())
                    {
                        foreach (var n in notes!) busy[k] += n.Notes.Length * ins.VoiceSeconds(n.Steps * StepSeconds);
                    }
                }
                foreach (int bar in arrangement)
                {
                    if (bar >= 0 && bar < busy.Length) voiceSeconds += busy[bar];
                }
            }
            if (arrangement.Length == 0 || arrangement.Length > MaxBars)
                yield return ($"{at}.{nameof(MusicPart.Arrangement)}", $"{arrangement.Length} bars: a part plays 1 to {MaxBars}");
            for (int k = 0; k < arrangement.Length; k++)
            {
                if (arrangement[k] < -1 || arrangement[k] >= patterns.Length)
                    yield return ($"{at}.{nameof(MusicPart.Arrangement)}[{k}]", $"pattern {arrangement[k]} does not exist: the part has {patterns.Length} (from 0; -1 rests)");
            }
            if (bars < 0) bars = arrangement.Length;
            else if (arrangement.Length != bars) yield return ($"{at}.{nameof(MusicPart.Arrangement)}", $"{arrangement.Length} bars, and the first part has {bars}: every part of a piece lasts as long");
        }
        if (timing && Seconds > MaxSeconds) yield return (nameof(Parts), $"the piece lasts {Instrument.Show(Seconds)} s, and a piece lasts at most {Instrument.Show(MaxSeconds)} s");
        else if (voiceSeconds > MaxVoiceSeconds)
            yield return (nameof(Parts), $"its notes keep voices sounding for {Instrument.Show(Math.Round(voiceSeconds))} s in all, and a piece may ask for {Instrument.Show(MaxVoiceSeconds)} s (fewer or shorter notes, or shorter releases)");
    }
}
