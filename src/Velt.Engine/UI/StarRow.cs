namespace Velt.Engine;

/// <summary>
/// A row of stars drawn in its object's <see cref="PanelRect"/>, centred: <see cref="Count"/> of
/// them, star i filled when bit i of <see cref="Earned"/> is set, the rest drawn as outlines.
/// </summary>
public sealed class StarRow : Component
{
    [AuthoredRange(1, 10)]
    public int Count { get; set; } = 3;

    /// <summary>Which stars are filled, one bit a star from the left.</summary>
    public int Earned { get; set; }

    public ColorRgba Fill { get; set; } = ColorRgba.FromBytes(255, 210, 63);

    public ColorRgba Empty { get; set; } = new(1f, 1f, 1f, 0.35f);
}

/// <summary>
/// A picture of a runner in its object's <see cref="PanelRect"/>, turning slowly to show every side,
/// dressed by the <see cref="RunnerLook"/> on the same object: the shop's fitting room.
/// </summary>
public sealed class RunnerPreview : Component
{
    /// <summary>Turns a second; 0 shows it from the front.</summary>
    public float TurnsPerSecond { get; set; } = 0.12f;
}
