using Velt.Engine;

namespace VeltFramework.Game.Sound;

/// <summary>
/// A tick for each coin reaching the counter, rising a semitone a tick while they keep coming and
/// starting low again after a pause; ticks closer together than <c>minGap</c> are dropped, so a
/// stream of a hundred coins is a rising run, not a buzz.
/// </summary>
public sealed class CoinTicks : Component
{
    [Authored, Required] private PlaySound playSound = null!;
    [Authored, Required] private AudioClip clip = null!;
    [Authored, AuthoredRange(0, 1)] private float minGap = 0.05f;
    [Authored, AuthoredRange(0, 24)] private int maxRise = 12;
    [Authored, AuthoredRange(0, 5)] private float restartAfter = 0.5f;
    private double last = double.NegativeInfinity;
    private int rise;

    /// <summary>Ticks played since the component was made.</summary>
    public int Played { get; private set; }

    public void Tick()
    {
        double now = Runtime.Clock.UnscaledTime;
        if (now - last < minGap) return;
        rise = now - last > restartAfter ? 0 : Math.Min(rise + 1, maxRise);
        last = now;
        Played++;
        if (IsAlive(playSound)) playSound.PlayAtPitch(clip, MathF.Pow(2f, rise / 12f));
    }
}
