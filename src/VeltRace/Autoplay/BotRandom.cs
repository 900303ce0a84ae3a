namespace VeltRace.Autoplay;

/// <summary>
/// A bot's own random source (SplitMix64), seeded from the race's seed: its draws never touch the
/// game's seeded stream, so a race with the same seed and the same first tap is the same race
/// whichever bot plays it, and a bot's choices come out the same every time.
/// </summary>
internal sealed class BotRandom
{
    private ulong _state;

    public BotRandom(int seed, ulong stream) => _state = ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) ^ stream;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A standard normal draw (Box-Muller).</summary>
    public double NextGaussian()
    {
        double u = 1 - NextDouble();
        double v = NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}
