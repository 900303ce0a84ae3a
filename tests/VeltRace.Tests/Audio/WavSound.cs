/*
 * Reads a 16-bit stereo WAV into two float arrays and measures it for the audio tests. Read checks
 * the header and is the sole way to get an instance. Peak and RmsDb work on a stretch of time that
 * Span turns into sample indexes, while the step measures compare neighbouring samples. The two
 * spectral measures cut the sound into blocks and pass them to Fft, which overwrites its input, so
 * the block is refilled before each call.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace VeltRace.Tests.Audio;

/// <summary>A WAV file as the tests measure it: 16-bit PCM read back into samples of -1 to 1, left and right.</summary>
internal sealed class WavSound
{
    private WavSound(float[] left, float[] right, int rate)
    {
        Left = left;
        Right = right;
        SampleRate = rate;
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int SampleRate { get; }
    public int Frames => Left.Length;
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>
    /// Expects the plain 44-byte header with the samples right behind it: channels at byte 22, rate
    /// at 24, bits at 34, data size at 40. A file with another chunk before its data fails the
    /// asserts.
    /// </summary>
    public static WavSound Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal((2, 16, 44100), (channels, bits, rate));
        Assert.Equal(bytes.Length - 44, dataBytes);
        // A frame is four bytes, two for the left sample and two for the right, which is why the
        // right one is read from 46.
        int frames = dataBytes / 4;
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
            l[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 4))) / 32768f;
            r[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46 + (i * 4))) / 32768f;
        }
        return new WavSound(l, r, rate);
    }

    /// <summary>The largest sample, either side, from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public float Peak(double from = 0, double to = double.MaxValue)
    {
        var (a, b) = Span(from, to);
        float max = 0;
        for (int i = a; i < b; i++) max = Math.Max(max, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return max;
    }

    /// <summary>Loudness as the RMS level of both sides in dBFS (a full-scale sine is -3).</summary>
    public double RmsDb(double from = 0, double to = double.MaxValue)
    {
        var (a, b) = Span(from, to);
        double sum = 0;
        for (int i = a; i < b; i++) sum += (Left[i] * Left[i]) + (Right[i] * Right[i]);
        // Two samples per frame, one from each side. The floor of 1 keeps an empty stretch from
        // dividing zero by zero, so it comes out as negative infinity like silence.
        double rms = Math.Sqrt(sum / Math.Max(1, 2 * (b - a)));
        return rms > 0 ? 20 * Math.Log10(rms) : double.NegativeInfinity;
    }

    /// <summary>
    /// For amplitudes, hence 20 times the logarithm: 0.5 gives about -6 dB.
    /// </summary>
    public static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : double.NegativeInfinity;

    /// <summary>The largest step between neighbouring samples inside the sound, either side.</summary>
    public float LargestStep()
    {
        float max = 0;
        for (int i = 1; i < Frames; i++) max = Math.Max(max, Math.Max(Math.Abs(Left[i] - Left[i - 1]), Math.Abs(Right[i] - Right[i - 1])));
        return max;
    }

    /// <summary>The step from the last sample back to the first, as a loop plays it.</summary>
    public float SeamStep() => Math.Max(Math.Abs(Left[0] - Left[^1]), Math.Abs(Right[0] - Right[^1]));

    /// <summary>The share of the energy above <paramref name="hz"/>, in dB, from power spectra of 8192-sample blocks of the left and right.</summary>
    public double EnergyAboveDb(double hz)
    {
        const int n = 8192;
        double above = 0, total = 0;
        var window = new double[n];
        // A Hann window fades the block to zero at both ends; without it the cut edges would
        // spread energy into high frequencies and spoil the reading.
        for (int i = 0; i < n; i++) window[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        foreach (var side in new[] { Left, Right })
        {
            var block = new Complex[n];
            for (int start = 0; start < Math.Max(1, side.Length); start += n)
            {
                // The last block is filled up with zeros, so the tail of the sound is measured
                // too.
                for (int i = 0; i < n; i++) block[i] = start + i < side.Length ? side[start + i] * window[i] : 0;
                Fft(block);
                // Bin 0 is the constant offset, and the bins from n / 2 up mirror the lower ones
                // for real input.
                for (int k = 1; k < n / 2; k++)
                {
                    double p = block[k].Magnitude * block[k].Magnitude;
                    total += p;
                    // Bins are 44100 / 8192, about 5.38 Hz apart, so a limit of 18000 Hz counts
                    // from bin 3344.
                    if ((double)k * SampleRate / n > hz) above += p;
                }
            }
        }
        // These are energies, hence 10 times the logarithm: a millionth of the total is -60 dB.
        // The tiny floor keeps the result finite when nothing lies above the limit.
        return total > 0 ? 10 * Math.Log10(Math.Max(above, 1e-30) / total) : double.NegativeInfinity;
    }

    /// <summary>The pitch class (0 C to 11 B) with the most energy between 60 Hz and 2 kHz.</summary>
    public int StrongestPitchClass()
    {
        // Twice the block length used above, giving bins about 2.7 Hz apart: neighbouring
        // semitones near 60 Hz are just 3.6 Hz apart.
        const int n = 16384;
        var chroma = new double[12];
        var block = new Complex[n];
        // Whole blocks only, so a shorter tail is left out and a sound under 16384 frames gives 0.
        for (int start = 0; start + n <= Frames; start += n)
        {
            for (int i = 0; i < n; i++) block[i] = Left[start + i] + Right[start + i];
            Fft(block);
            for (int k = 1; k < n / 2; k++)
            {
                double f = (double)k * SampleRate / n;
                if (f < 60 || f > 2000) continue;
                // Counts semitones from A at 440 Hz, then adds 9 so that C is 0. The second % 12
                // is needed because C# keeps the sign: 60 Hz is -34 semitones, -25 after the
                // shift, -1 after the first remainder and 11, a B, at the end.
                int pc = (((int)Math.Round(12 * Math.Log2(f / 440.0)) + 9) % 12 + 12) % 12;
                chroma[pc] += block[k].Magnitude * block[k].Magnitude;
            }
        }
        return Array.IndexOf(chroma, chroma.Max());
    }

    /// <summary>
    /// The start index is included and the end is not; both are clamped to the sound, so 0 to 0.05
    /// s covers samples 0 to 2204. The cap of 1e9 keeps the default end of double.MaxValue from
    /// overflowing to infinity.
    /// </summary>
    private (int, int) Span(double from, double to) =>
        ((int)Math.Clamp(from * SampleRate, 0, Frames), (int)Math.Clamp(Math.Min(to, 1e9) * SampleRate, 0, Frames));

    /// <summary>
    /// Radix-2 Fourier transform in place; the length must be a power of two, as both callers'
    /// block sizes are.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the samples in bit-reversed order, with j as the reversal of i: for n = 8, index 1
        // trades places with 4 and 3 with 6. Swapping just when i < j keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges transforms of half the length into longer ones, doubling until one spans the
        // block. Both inputs are read into u and v before either slot is overwritten.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + (len / 2)] * wk;
                    a[i + k] = u + v;
                    a[i + k + (len / 2)] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
