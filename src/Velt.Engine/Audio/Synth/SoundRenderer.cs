/*
 * Turns checked clips and pieces into stereo float samples. Both Render methods parse their
 * patterns into timed notes, and RenderNote adds each of those into one interleaved buffer. That
 * buffer is then low-passed, its end is cut and faded where it does not loop, and the gain is set
 * last, because the earlier steps change the peak. Pieces do this once a layer and add echo before
 * the low-pass. The filter table is the one static field, built once and then only read, so
 * SoundBank can render on several threads at once.
 */
namespace Velt.Engine.Synth;

/// <summary>
/// The synthesiser: makes sound effects and pieces of music from their note data, the same samples
/// on every run. Every sound ends band-limited (a linear-phase low-pass, flat to about 13 kHz and
/// more than 70 dB down from 17.5 kHz). A loop is made from one pass through its notes with what
/// rings past its end laid over its start, echoed and filtered around its own end, so its last
/// sample leads into its first as any two do.
/// </summary>
public static class SoundRenderer
{
    public const int SampleRate = 44100;

    /// <summary>The corner of the final low-pass, in Hz.</summary>
    public const double BandLimitHz = 15500;

    /// <summary>
    /// An odd count gives the filter a middle tap, number 31, so BandLimit can centre it on each
    /// frame. The note buffers are also made this many frames longer to leave room for its tail.
    /// </summary>
    private const int FirTaps = 63;
    private static readonly float[] Fir = MakeFir();

    /// <summary>One note to play: when and for how long in seconds, its MIDI pitch and how hard.</summary>
    private readonly record struct TimedNote(double Start, double Length, double Pitch, float Velocity, uint Seed);

    /// <summary>Makes a sound effect; throws <see cref="ArgumentException"/> for a clip its check refuses.</summary>
    public static RenderedSound Render(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // This must come first: the code below takes instruments and parsed events as not null
        // without testing them.
        ThrowOnProblems(clip.Name, clip.Problems());
        if (!clip.IsSynthesised) return FromSamples(clip);
        double step = clip.StepSeconds;
        var tracks = new List<(Instrument, List<TimedNote>, float, float)>();
        double end = 0, ring = 0;
        // The count runs on through all voices, so each note has its own noise, and the same on
        // each run.
        uint seed = 1;
        foreach (var voice in clip.Voices)
        {
            var ins = voice.Instrument!;
            // The instrument's own pitch is what an x in the pattern plays; a name that does not
            // parse gives MIDI note 60.
            int pitch = NoteNames.Parse(ins.Pitch) ?? 60;
            var (events, _, _) = NotePattern.Parse(voice.Notes, pitch);
            var notes = new List<TimedNote>();
            foreach (var e in events!)
            {
                // Each pitch of a chord becomes a note of its own with the same start and length.
                foreach (int n in e.Notes)
                    notes.Add(new TimedNote(e.Step * step, e.Steps * step, n + voice.Transpose, e.Velocity, seed++));
                // The end is that of the last event, so trailing rests add nothing: "C4 - . ."
                // ends after two steps, not four.
                end = Math.Max(end, (e.Step + e.Steps) * step);
            }
            ring = Math.Max(ring, Ring(ins));
            tracks.Add((ins, notes, voice.Volume, voice.Pan));
        }
        // The longest ring of all voices is added after the last note, whichever voice plays it.
        // With an end of 0.5 s and a ring of 0.25 s this is 33075 + 63 = 33138 frames.
        int frames = (int)Math.Ceiling((Math.Min(end, AudioClip.MaxSeconds) + ring) * SampleRate) + FirTaps;
        var buffer = new float[frames * 2];
        foreach (var (ins, notes, volume, pan) in tracks)
        {
            foreach (var n in notes) RenderNote(buffer, ins, n, volume, pan);
        }
        // The order matters: the filter smears the ends, so trimming follows it; the fade must
        // fall on the end that is kept; and the level is set when nothing more will change the
        // peak.
        var limited = BandLimit(buffer, loop: false);
        Trim(ref limited);
        FadeOut(limited, 0.004);
        Normalise(limited, clip.Volume);
        return new RenderedSound(limited, loop: false);
    }

    /// <summary>Makes a piece, layer by layer; throws <see cref="ArgumentException"/> for a piece its check refuses.</summary>
    public static RenderedPiece Render(MusicPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ThrowOnProblems(piece.Name, piece.Problems());
        double step = piece.StepSeconds;
        // The loop's length is rounded to whole frames once, and the folding below and the final
        // length both use this number.
        int period = (int)Math.Round(piece.Seconds * SampleRate);
        double ring = 0;
        foreach (var part in piece.Parts) ring = Math.Max(ring, Ring(part.Instrument!));
        double echoSeconds = piece.Echo * 60.0 / piece.Tempo;
        // Room for the echoes to fall to a thousandth: feedback 0.5 needs ln 0.001 / ln 0.5 =
        // 9.97, so 10 repeats. The floor of 0.01 avoids the logarithm of zero. The next line caps
        // the whole ring at 8 seconds.
        if (piece.Echo > 0) ring += echoSeconds * Math.Ceiling(Math.Log(0.001) / Math.Log(Math.Max(0.01, piece.EchoFeedback)));
        ring = Math.Min(ring, 8);
        int frames = period + (int)Math.Ceiling(ring * SampleRate) + FirTaps;
        var layers = new RenderedSound?[3];
        for (int layer = 0; layer < layers.Length; layer++)
        {
            float[]? buffer = null;
            for (int p = 0; p < piece.Parts.Length; p++)
            {
                var part = piece.Parts[p];
                if ((int)part.Layer != layer) continue;
                // The buffer is made when the first part of this layer turns up, so a layer
                // without parts stays null.
                buffer ??= new float[frames * 2];
                var ins = part.Instrument!;
                int pitch = NoteNames.Parse(ins.Pitch) ?? 60;
                var bars = new List<NoteEvent>?[part.Patterns.Length];
                // Each pattern is parsed once, and the arrangement then plays it by index in as
                // many bars as it likes.
                for (int k = 0; k < bars.Length; k++) bars[k] = NotePattern.Parse(part.Patterns[k], pitch).Notes;
                // Each part starts from its own seed, so adding notes to one part leaves the noise
                // of the others alone. The seed keeps counting over the bars, so a repeated
                // pattern gets fresh noise.
                uint seed = (uint)(p + 1) * 7919u;
                for (int bar = 0; bar < part.Arrangement.Length; bar++)
                {
                    int index = part.Arrangement[bar];
                    // A negative index is a bar in which this part is silent.
                    if (index < 0) continue;
                    // A bar's start comes from its number, not from the lengths of the patterns
                    // before it: bar 2 with 16 steps of 0.125 s starts at 4 s.
                    double barStart = bar * piece.StepsPerBar * step;
                    foreach (var e in bars[index]!)
                    {
                        foreach (int n in e.Notes)
                        {
                            seed++;
                            var note = new TimedNote(barStart + (e.Step * step), e.Steps * step, n + part.Transpose + piece.Transpose, e.Velocity, seed);
                            RenderNote(buffer, ins, note, part.Volume, part.Pan);
                        }
                    }
                }
            }
            if (buffer is null) continue;
            if (piece.Loop)
            {
                // What rings past the end of a loop sounds over its start, as it does when the loop comes round.
                var wrapped = new float[period * 2];
                // The wrapped length is even, so left stays left. With a period of 88200 frames,
                // frame 88205 is added to frame 5; a ring longer than the loop goes round more
                // than once.
                for (int i = 0; i < buffer.Length; i++) wrapped[i % wrapped.Length] += buffer[i];
                buffer = wrapped;
            }
            if (piece.Echo > 0) Echo(buffer, echoSeconds, piece.EchoFeedback, piece.EchoMix, piece.Loop);
            layers[layer] = new RenderedSound(buffer, piece.Loop);
        }
        int length = piece.Loop ? period : frames;
        for (int layer = 0; layer < layers.Length; layer++)
        {
            if (layers[layer] is not { } l) continue;
            float[] cut;
            if (piece.Loop)
            {
                cut = BandLimit(l.Samples, loop: true);
            }
            else
            {
                cut = BandLimit(l.Samples, loop: false);
            }
            layers[layer] = new RenderedSound(cut, piece.Loop);
        }
        if (!piece.Loop)
        {
            // A sting ends where its ring falls below hearing, the same point for every layer.
            int last = 0;
            foreach (var l in layers)
            {
                if (l is not null) last = Math.Max(last, LastAudible(l.Samples));
            }
            // Keeps 441 frames (10 ms) after the last audible frame of the longest layer, which is
            // where the fade below falls.
            length = Math.Min(frames, last + 1 + (int)(0.01 * SampleRate));
            for (int layer = 0; layer < layers.Length; layer++)
            {
                if (layers[layer] is not { } l) continue;
                var cut = l.Samples;
                // Resize puts a new array in the local only, so the layer has to be wrapped again
                // around it.
                Array.Resize(ref cut, length * 2);
                FadeOut(cut, 0.01);
                layers[layer] = new RenderedSound(cut, loop: false);
            }
        }
        // One gain for all layers keeps their balance; the whole, every layer in, peaks at the piece's volume.
        var whole = new RenderedPiece(layers, length, piece.Loop).Full();
        float peak = Peak(whole.Samples);
        // A piece that is all silence, or has no layers, would divide by zero here and is left as
        // it is.
        if (peak > 0)
        {
            float k = piece.Volume / peak;
            foreach (var l in layers)
            {
                if (l is null) continue;
                var s = l.Samples;
                // Scales the arrays the layers already hold. If the sum peaks at 2 and the volume
                // is 0.5, each sample is multiplied by 0.25.
                for (int i = 0; i < s.Length; i++) s[i] *= k;
            }
        }
        return new RenderedPiece(layers, length, piece.Loop);
    }

    private static void ThrowOnProblems(string name, IEnumerable<(string Field, string Problem)> problems)
    {
        // The first problem throws, so the message names that one alone; an empty sequence passes.
        // SoundBank catches this exception type and puts a substitute in place of the sound.
        foreach (var (field, problem) in problems) throw new ArgumentException($"'{name}' cannot be made: {field}: {problem}");
    }

    private static RenderedSound FromSamples(AudioClip clip)
    {
        var src = clip.Samples;
        // Nothing is resampled or mixed down here, so samples at another rate or with more than
        // two channels give the blip instead.
        if (src is not { Length: > 0 } || clip.Channels is < 1 or > 2 || clip.SampleRate != SampleRate) return Blip();
        int frames = src.Length / clip.Channels;
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float l = Math.Clamp(src[i * clip.Channels], -1f, 1f);
            // Mono is copied to both sides. The samples are clamped but not scaled to the clip's
            // volume.
            float r = clip.Channels == 2 ? Math.Clamp(src[(i * 2) + 1], -1f, 1f) : l;
            s[i * 2] = l;
            s[(i * 2) + 1] = r;
        }
        return new RenderedSound(s, loop: false);
    }

    /// <summary>The neutral sound of a clip that has nothing to make it from.</summary>
    public static RenderedSound Blip()
    {
        int frames = (int)(0.06 * SampleRate);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / SampleRate;
            // The tone rises over the first 3 ms and falls over the last 30 ms, so it starts and
            // ends near zero without a click.
            float v = (float)(0.3 * Math.Sin(2 * Math.PI * 880 * t) * Math.Min(1, t / 0.003) * Math.Min(1, (0.06 - t) / 0.03));
            s[i * 2] = v;
            s[(i * 2) + 1] = v;
        }
        return new RenderedSound(s, loop: false);
    }

    /// <summary>Seconds a note may sound past its end.</summary>
    private static double Ring(Instrument ins) => ins.Release + ins.Attack;

    /// <summary>
    /// Adds one note to the buffer, so overlapping notes sum. Per sample: oscillators and noise are
    /// panned, filtered, then multiplied by the envelope; what would run past the buffer's end is
    /// dropped.
    /// </summary>
    private static void RenderNote(float[] buffer, Instrument ins, in TimedNote note, float partVolume, float partPan)
    {
        int start = (int)Math.Round(note.Start * SampleRate);
        double hold = note.Length;
        // A percussive voice is over once its decay has run out, however long the note is written.
        if (ins.Sustain <= 0) hold = Math.Min(hold, ins.Attack + (ins.Decay * 3));
        // At least one frame of hold sets the level the release starts from, and at least one of
        // release keeps its division from being by zero.
        int holdFrames = Math.Max(1, (int)(hold * SampleRate));
        int releaseFrames = Math.Max(1, (int)(ins.Release * SampleRate));
        int total = holdFrames + releaseFrames;
        int frames = buffer.Length / 2;
        if (start >= frames) return;
        total = Math.Min(total, frames - start);

        double hz = NoteNames.Hz(note.Pitch);
        // Detune is in cents, 1200 to the octave: 7 gives a ratio of about 1.004. Above zero it
        // also brings in the second oscillator.
        double detune = Math.Pow(2, ins.Detune / 1200.0);
        bool twin = ins.Detune > 0;
        var rng = new AudioRandom(note.Seed * 2654435761u);
        var osc1 = new Oscillator(0);
        var osc2 = new Oscillator(0.37);
        var left = default(StateVariableFilter);
        var right = default(StateVariableFilter);
        // Two oscillators at 0.7 have about the power of one: 2 x 0.49 = 0.98.
        double gain = note.Velocity * ins.Volume * partVolume * (twin ? 0.7 : 1.0);
        double pan = Math.Clamp(ins.Pan + partPan, -1, 1);
        double spread = twin ? ins.Spread : 0;
        var (l1, r1) = PanGains(Math.Clamp(pan - spread, -1, 1));
        var (l2, r2) = PanGains(Math.Clamp(pan + spread, -1, 1));
        var (lc, rc) = PanGains(pan);
        double noise = ins.Noise, tone = 1 - noise;
        // A third of Decay as time constant leaves e^-3, about 5%, after Decay seconds. A
        // percussive note held for three times Decay is down to e^-9, about 0.0001, when its
        // release begins.
        double decayTau = Math.Max(1e-4, ins.Decay / 3);
        double pitchTau = Math.Max(1e-4, ins.PitchTime);
        // Exponentials as running products: one multiply a sample instead of a call.
        double decayStep = Math.Exp(-1.0 / (decayTau * SampleRate));
        double decay = 1;
        double pitchStep = Math.Exp(-1.0 / (pitchTau * SampleRate));
        double drop = ins.PitchDrop;
        bool bends = ins.PitchDrop != 0 || ins.Vibrato > 0;
        double baseDt = hz / SampleRate;
        double dt = baseDt * (bends ? Math.Pow(2, drop / 12) : 1);
        int attackFrames = (int)(ins.Attack * SampleRate);
        double releaseFrom = 0;
        for (int i = 0; i < total; i++)
        {
            double env;
            if (i < holdFrames)
            {
                // With no attack frames this branch is never taken, so nothing divides by zero.
                // The decay product starts moving only after the attack, so the level passes from
                // 1 towards Sustain without a jump.
                if (i < attackFrames) env = (double)i / attackFrames;
                else
                {
                    env = ins.Sustain + ((1 - ins.Sustain) * decay);
                    decay *= decayStep;
                }
                releaseFrom = env;
            }
            else
            {
                // Starts from the last held level, even in mid-attack, and falls as a square:
                // halfway through, a quarter is left.
                double r = 1 - ((double)(i - holdFrames) / releaseFrames);
                env = releaseFrom * r * r;
            }
            // The filter's corner moves every 16 samples, about 0.36 ms, to spare a tangent and an
            // exponential on each one.
            if ((i & 15) == 0)
            {
                double t = (double)i / SampleRate;
                double cutoff = ins.Cutoff + (ins.FilterEnvelope * Math.Exp(-t / decayTau)) + (ins.FilterTracksPitch ? hz : 0);
                left.Set(cutoff, ins.Resonance, SampleRate);
                right.Set(cutoff, ins.Resonance, SampleRate);
            }
            if (bends && (i & 7) == 0)
            {
                double t = (double)i / SampleRate;
                double semis = drop;
                // Vibrato is in cents, so 30 swings the pitch 0.3 semitones each way, growing to
                // that over 0.3 s once the delay has passed.
                if (ins.Vibrato > 0 && t > ins.VibratoDelay)
                    semis += ins.Vibrato / 100 * Math.Sin(2 * Math.PI * ins.VibratoRate * (t - ins.VibratoDelay)) * Math.Min(1, (t - ins.VibratoDelay) / 0.3);
                dt = baseDt * Math.Pow(2, semis / 12);
            }
            // Runs on every sample though the pitch is read every eighth, so the fall keeps to
            // PitchTime: a drop of 12 semitones is about 4.4 after that time.
            drop *= pitchStep;
            double n = noise > 0 ? rng.NextNoise() * noise : 0;
            double a = ins.Wave == Wave.Noise ? 0 : osc1.Next(ins.Wave, dt) * tone;
            double b = twin && ins.Wave != Wave.Noise ? osc2.Next(ins.Wave, dt * detune) * tone : 0;
            // The noise wave has no oscillator; with Noise at zero it plays at full level,
            // otherwise Noise sets its level.
            if (ins.Wave == Wave.Noise && noise <= 0) n = rng.NextNoise();
            double inL = (a * l1) + (b * l2) + (n * lc);
            double inR = (a * r1) + (b * r2) + (n * rc);
            double k = env * gain;
            int at = (start + i) * 2;
            // Each side has its own filter because the filter keeps state. The envelope comes
            // after it, so the note fades out whatever the filter still holds.
            buffer[at] += (float)(left.Process(inL, ins.Filter) * k);
            buffer[at + 1] += (float)(right.Process(inR, ins.Filter) * k);
        }
    }

    private static (double L, double R) PanGains(double pan)
    {
        // Equal-power panning, scaled so the centre gives 1 on both sides; hard left gives about
        // 1.414 and 0.
        double angle = (pan + 1) * Math.PI / 4;
        return (Math.Cos(angle) * Math.Sqrt(2), Math.Sin(angle) * Math.Sqrt(2));
    }

    /// <summary>
    /// A ping-pong echo: each repeat crosses to the other side. A loop goes through it twice and keeps
    /// the second time, so the echoes of its end sound over its start.
    /// </summary>
    private static void Echo(float[] s, double seconds, double feedback, double mix, bool loop)
    {
        int delay = Math.Max(1, (int)(seconds * SampleRate));
        int frames = s.Length / 2;
        var dl = new float[delay];
        var dr = new float[delay];
        int at = 0;
        var dry = loop ? (float[])s.Clone() : s;
        // For a loop, pass 0 writes no output and only fills the delay lines, which pass 1 carries
        // on from; other sounds start at pass 1 with empty lines.
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < frames; i++)
            {
                float l = dry[i * 2], r = dry[(i * 2) + 1];
                // The slot is read before it is overwritten, so it holds what was stored one delay
                // ago. A click of 1 on the left with feedback 0.5 returns on the right at 0.9,
                // then on the left at 0.405, each times the mix.
                float el = dl[at], er = dr[at];
                dl[at] = (float)((r + (er * feedback)) * 0.9);
                dr[at] = (float)((l + (el * feedback)) * 0.9);
                if (pass == 1)
                {
                    s[i * 2] = l + (float)(el * mix);
                    s[(i * 2) + 1] = r + (float)(er * mix);
                }
                if (++at == delay) at = 0;
            }
        }
    }

    private static float[] MakeFir()
    {
        var h = new float[FirTaps];
        double fc = BandLimitHz / SampleRate;
        int m = FirTaps - 1;
        double sum = 0;
        for (int i = 0; i < FirTaps; i++)
        {
            double x = i - (m / 2.0);
            // At the middle tap the formula would be 0 / 0, so its limit is used.
            double sinc = x == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * x) / (Math.PI * x);
            double w = 0.42 - (0.5 * Math.Cos(2 * Math.PI * i / m)) + (0.08 * Math.Cos(4 * Math.PI * i / m));
            h[i] = (float)(sinc * w);
            sum += h[i];
        }
        // Dividing by the sum makes the taps add up to 1, so a steady level passes unchanged.
        for (int i = 0; i < FirTaps; i++) h[i] = (float)(h[i] / sum);
        return h;
    }

    /// <summary>The final low-pass, centred so nothing moves in time; a loop is filtered around its own end.</summary>
    private static float[] BandLimit(float[] s, bool loop)
    {
        int frames = s.Length / 2;
        int half = FirTaps / 2;
        var left = new float[frames + FirTaps + 16];
        var right = new float[frames + FirTaps + 16];
        for (int i = -half; i < frames + half; i++)
        {
            int j = i;
            // The remainder of a negative number is negative in C#, hence the second one: with
            // 1000 frames, -1 becomes 999. Without a loop, frames outside the sound stay zero.
            if (loop) j = ((i % frames) + frames) % frames;
            else if (i < 0 || i >= frames) continue;
            left[i + half] = s[j * 2];
            right[i + half] = s[(j * 2) + 1];
        }
        var o = new float[s.Length];
        int width = System.Numerics.Vector<float>.Count;
        // The part of the taps that fills whole vectors: with 8 floats a vector that is 56, and
        // the plain loop below does the last 7.
        int wide = FirTaps / width * width;
        for (int i = 0; i < frames; i++)
        {
            var accL = System.Numerics.Vector<float>.Zero;
            var accR = System.Numerics.Vector<float>.Zero;
            for (int k = 0; k < wide; k += width)
            {
                var hk = new System.Numerics.Vector<float>(Fir, k);
                accL += hk * new System.Numerics.Vector<float>(left, i + k);
                accR += hk * new System.Numerics.Vector<float>(right, i + k);
            }
            float l = System.Numerics.Vector.Sum(accL), r = System.Numerics.Vector.Sum(accR);
            for (int k = wide; k < FirTaps; k++)
            {
                l += Fir[k] * left[i + k];
                r += Fir[k] * right[i + k];
            }
            o[i * 2] = l;
            o[(i * 2) + 1] = r;
        }
        return o;
    }

    /// <summary>Drops the silent end: everything after the last sample above -80 dB of the loudest, plus a few milliseconds.</summary>
    private static void Trim(ref float[] s)
    {
        int keep = Math.Min(s.Length / 2, LastAudible(s) + 1 + (int)(0.005 * SampleRate));
        Array.Resize(ref s, keep * 2);
    }

    /// <summary>The last frame louder than -80 dB of the loudest sample.</summary>
    private static int LastAudible(float[] s)
    {
        // The fixed minimum keeps the floor above zero, so the scan through a silent buffer runs
        // back to frame 0.
        float floor = Math.Max(1e-7f, Peak(s) * 1e-4f);
        int last = (s.Length / 2) - 1;
        while (last > 0 && Math.Abs(s[last * 2]) < floor && Math.Abs(s[(last * 2) + 1]) < floor) last--;
        return last;
    }

    private static void FadeOut(float[] s, double seconds)
    {
        int frames = s.Length / 2;
        int n = Math.Min(frames, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            // Counts back from the end: the last frame is multiplied by 0 and the gain rises
            // linearly towards 1 at the fade's start.
            float g = (float)i / n;
            int at = (frames - 1 - i) * 2;
            s[at] *= g;
            s[at + 1] *= g;
        }
    }

    private static void Normalise(float[] s, float level)
    {
        float peak = Peak(s);
        // Silence has no peak to scale from and is left alone.
        if (peak <= 0) return;
        float k = level / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        return max;
    }
}
