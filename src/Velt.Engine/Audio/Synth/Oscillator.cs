namespace Velt.Engine.Synth;

/// <summary>
/// One band-limited oscillator: saw and square have their jumps smoothed over two samples (polyBLEP)
/// and the triangle is the integral of that square, so their harmonics stop short of the Nyquist
/// frequency instead of folding back as audible aliases.
/// </summary>
internal struct Oscillator
{
    private double _phase;
    private double _triangle;

    public Oscillator(double phase)
    {
        _phase = phase;
        _triangle = -1 + (4 * Math.Min(phase, 1 - phase));
    }

    /// <summary>The next sample at <paramref name="dt"/> cycles a sample (frequency over sample rate).</summary>
    public double Next(Wave wave, double dt)
    {
        double t = _phase;
        double v;
        switch (wave)
        {
            case Wave.Sine:
                v = Math.Sin(2 * Math.PI * t);
                break;
            case Wave.Saw:
                v = (2 * t) - 1 - Blep(t, dt);
                break;
            case Wave.Square:
                v = Square(t, dt);
                break;
            case Wave.Triangle:
                // A slight leak keeps the integral centred whatever rounding does over a long note.
                _triangle = (_triangle * 0.9998) + (4 * dt * Square(t, dt));
                v = _triangle;
                break;
            default:
                v = 0;
                break;
        }
        _phase += dt;
        if (_phase >= 1) _phase -= Math.Floor(_phase);
        return v;
    }

    private static double Square(double t, double dt)
    {
        double v = t < 0.5 ? 1 : -1;
        v += Blep(t, dt);
        double half = t + 0.5;
        if (half >= 1) half -= 1;
        return v - Blep(half, dt);
    }

    /// <summary>The two-sample correction of a unit jump at phase 0.</summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            double x = t / dt;
            return x + x - (x * x) - 1;
        }
        if (t > 1 - dt)
        {
            double x = (t - 1) / dt;
            return (x * x) + x + x + 1;
        }
        return 0;
    }
}

/// <summary>A state-variable filter (trapezoidal, so it stays stable while its corner moves).</summary>
internal struct StateVariableFilter
{
    private double _ic1, _ic2;
    private double _a1, _a2, _a3, _k;

    public void Set(double cutoffHz, double resonance, double sampleRate)
    {
        double fc = Math.Clamp(cutoffHz, 10, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        _k = 2 - (2 * Math.Clamp(resonance, 0, 0.95));
        _a1 = 1 / (1 + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double v0, FilterMode mode)
    {
        double v3 = v0 - _ic2;
        double v1 = (_a1 * _ic1) + (_a2 * v3);
        double v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2 * v1) - _ic1;
        _ic2 = (2 * v2) - _ic2;
        return mode switch
        {
            FilterMode.HighPass => v0 - (_k * v1) - v2,
            FilterMode.BandPass => v1,
            _ => v2,
        };
    }
}

/// <summary>xorshift32: the synthesiser's and the mixer's own random numbers, never the game's.</summary>
public struct AudioRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next number from 0 (inclusive) to 1 (exclusive).</summary>
    public float NextFloat()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / (1 << 24));
    }

    /// <summary>White noise from -1 to 1.</summary>
    public float NextNoise() => (NextFloat() * 2f) - 1f;
}
