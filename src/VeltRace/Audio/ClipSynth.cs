namespace VeltRace.Audio;

/// <summary>
/// The game's sound effects, made in code at start-up: 44.1 kHz mono 16-bit PCM, the same samples on
/// every run (the noise comes from a fixed-seed generator of its own, never the game's random source).
/// A clip name without a sound of its own gets a neutral blip.
/// </summary>
internal static class ClipSynth
{
    public const int SampleRate = 44100;

    public const string Footstep = "Footstep";
    public const string Hit = "Hit";
    public const string Stun = "Stun";
    public const string Finish = "Finish";
    public const string Win = "Win";
    public const string Lose = "Lose";

    /// <summary>The clip names that have a sound of their own.</summary>
    public static readonly string[] Named = [Footstep, Hit, Stun, Finish, Win, Lose];

    private const float Peak = 0.85f;

    public static short[] Synthesize(string clipName) => clipName switch
    {
        Footstep => ToPcm(MakeFootstep()),
        Hit => ToPcm(MakeHit()),
        Stun => ToPcm(MakeStun()),
        Finish => ToPcm(MakeFinish()),
        Win => ToPcm(MakeWin()),
        Lose => ToPcm(MakeLose()),
        _ => ToPcm(MakeBlip()),
    };

    // A soft, short thump: a low tone that drops in pitch under a fast decay, with a brush of noise.
    private static float[] MakeFootstep()
    {
        var s = Buffer(0.09);
        var noise = new Noise(0x5EED_F007);
        float low = 0;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += Tau * (60 + (50 * Math.Exp(-t * 40))) / SampleRate;
            low += 0.08f * (noise.Next() - low);
            s[i] = (float)((0.7 * Math.Sin(phase) * Math.Exp(-t * 45)) + (low * 1.5 * Math.Exp(-t * 80)));
        }
        return Shape(s, 0.002, 0.02, 0.45f);
    }

    // A thud with noise: a deeper, longer pitch drop and a burst of low-passed noise.
    private static float[] MakeHit()
    {
        var s = Buffer(0.22);
        var noise = new Noise(0x0000_B0FF);
        float low = 0;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += Tau * (45 + (110 * Math.Exp(-t * 25))) / SampleRate;
            low += 0.25f * (noise.Next() - low);
            s[i] = (float)((0.8 * Math.Sin(phase) * Math.Exp(-t * 14)) + (low * 0.9 * Math.Exp(-t * 30)));
        }
        return Shape(s, 0.001, 0.04, 0.9f);
    }

    // A descending wobble: a soft triangle sliding from high to low with a fast vibrato.
    private static float[] MakeStun()
    {
        var s = Buffer(0.6);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = (700 * Math.Pow(220.0 / 700, t / 0.6)) * (1 + (0.06 * Math.Sin(Tau * 11 * t)));
            phase += f / SampleRate;
            double tri = (4 * Math.Abs(phase - Math.Floor(phase + 0.5))) - 1;
            s[i] = (float)tri;
        }
        return Shape(s, 0.01, 0.12, 0.5f);
    }

    // A bright chime: bell-like partials, the higher ones fading first.
    private static float[] MakeFinish()
    {
        var s = Buffer(0.8);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            s[i] = (float)((Math.Sin(Tau * 1318.5 * t) * Math.Exp(-t * 4))
                + (0.5 * Math.Sin(Tau * 1975.5 * t) * Math.Exp(-t * 6))
                + (0.3 * Math.Sin(Tau * 3296 * t) * Math.Exp(-t * 10)));
        }
        return Shape(s, 0.002, 0.1, 0.7f);
    }

    // A rising arpeggio: C, E, G and the octave, the last note held.
    private static float[] MakeWin() => Notes([(523.25, 0.11), (659.25, 0.11), (783.99, 0.11), (1046.5, 0.36)], 0.6f);

    // A falling two-note: a fifth and then a sad minor sixth below it.
    private static float[] MakeLose() => Notes([(392.0, 0.24), (311.13, 0.46)], 0.6f);

    private static float[] MakeBlip()
    {
        var s = Buffer(0.06);
        for (int i = 0; i < s.Length; i++) s[i] = (float)Math.Sin(Tau * 880 * i / SampleRate);
        return Shape(s, 0.003, 0.03, 0.35f);
    }

    /// <summary>Notes one after another, each a tone with a touch of its third harmonic and its own soft envelope.</summary>
    private static float[] Notes(ReadOnlySpan<(double Hz, double Seconds)> notes, float level)
    {
        double total = 0;
        foreach (var n in notes) total += n.Seconds;
        var s = Buffer(total);
        int at = 0;
        foreach (var (hz, seconds) in notes)
        {
            int count = Math.Min((int)(seconds * SampleRate), s.Length - at);
            var note = new float[count];
            for (int i = 0; i < count; i++)
            {
                double t = (double)i / SampleRate;
                note[i] = (float)((Math.Sin(Tau * hz * t) + (0.25 * Math.Sin(Tau * 3 * hz * t))) * Math.Exp(-t * 3));
            }
            Shape(note, 0.004, Math.Min(0.05, seconds / 3), 1f).CopyTo(s, at);
            at += count;
        }
        return Normalise(s, level);
    }

    private const double Tau = Math.PI * 2;

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>Fades in and out (so a clip never starts or stops with a click) and scales the loudest sample to <paramref name="level"/>.</summary>
    private static float[] Shape(float[] s, double attackSeconds, double releaseSeconds, float level)
    {
        int attack = Math.Max(1, (int)(attackSeconds * SampleRate));
        int release = Math.Max(1, (int)(releaseSeconds * SampleRate));
        for (int i = 0; i < s.Length; i++)
        {
            float gain = 1f;
            if (i < attack) gain = (float)i / attack;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < release) gain *= (float)fromEnd / release;
            s[i] *= gain;
        }
        return Normalise(s, level);
    }

    private static float[] Normalise(float[] s, float level)
    {
        float max = 0;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return s;
        float k = level / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    private static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(s[i] * Peak, -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>xorshift32 white noise in -1..1.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
