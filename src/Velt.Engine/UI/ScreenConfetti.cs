namespace Velt.Engine;

/// <summary>
/// Confetti falling over the screen its object belongs to, for a few seconds from the moment it shows
/// (a won race). Drawn by the host over the panel's fill and under its texts; it never touches the
/// game's random source.
/// </summary>
public sealed class ScreenConfetti : Component
{
    /// <summary>How many pieces fall.</summary>
    public int Pieces { get; set; } = 90;

    /// <summary>How long the confetti falls, in seconds.</summary>
    public float Seconds { get; set; } = 3.5f;
}
