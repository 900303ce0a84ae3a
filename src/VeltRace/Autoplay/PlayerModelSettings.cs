namespace VeltRace.Autoplay;

/// <summary>
/// How the player model plays: a person's reaction time, how far ahead they make out the road, and
/// how often and by how much they misjudge a moment. The defaults stand for a new player on a
/// desktop or phone; the command line sets each.
/// </summary>
internal sealed record PlayerModelSettings
{
    /// <summary>The median reaction time: from seeing something to the finger acting on it.</summary>
    public double ReactionSeconds { get; init; } = 0.3;

    /// <summary>
    /// The spread of reaction times, as the standard deviation of their logarithm: 0.25 puts nine
    /// reactions in ten between 0.66 and 1.5 times the median (0.2 to 0.45 s at the default 0.3 s).
    /// </summary>
    public double ReactionSpread { get; init; } = 0.25;

    /// <summary>How far ahead along the track obstacles are made out and watched, in track units.</summary>
    public float SightUnits { get; init; } = 45;

    /// <summary>The share of decisions that are misjudged: too early or too late by <see cref="MisjudgeSeconds"/>.</summary>
    public double MisjudgeRate { get; init; } = 0.1;

    /// <summary>How far off a misjudged moment is, at most; it is off by half of this to all of it.</summary>
    public double MisjudgeSeconds { get; init; } = 0.3;

    /// <summary>The spread of every other timed press or release (a standard deviation).</summary>
    public double TimingSeconds { get; init; } = 0.04;

    /// <summary>The time a player keeps clear of an obstacle's moving part on either side of passing it.</summary>
    public double MarginSeconds { get; init; } = 0.1;

    /// <summary>How long the model waits in front of an obstacle it cannot read before it runs anyway.</summary>
    public double PatienceSeconds { get; init; } = 5;

    public static readonly PlayerModelSettings Default = new();
}
