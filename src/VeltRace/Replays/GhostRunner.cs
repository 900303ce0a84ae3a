using Velt.Engine;

namespace VeltRace.Replays;

/// <summary>
/// Marks a see-through runner: the player's best run of the level, posed from its recorded samples.
/// It has no collider and no runner component, so it touches nothing and is not ranked; the renderer
/// draws an object carrying it as a runner figure with transparency.
/// </summary>
internal sealed class GhostRunner : Component
{
    public IReadOnlyList<GhostSample> Samples { get; set; } = [];

    /// <summary>The best run's time, for the log and the result panel.</summary>
    public double Seconds { get; set; }
}
