namespace Velt.Engine;

/// <summary>A shirt's pattern.</summary>
public enum ShirtPattern
{
    Plain,
    Stripes,
    Halves,
    Dots,
}

/// <summary>What a runner wears on its head.</summary>
public enum HatStyle
{
    None,
    Cap,
    Beanie,
    TopHat,
    Crown,
}

/// <summary>
/// How a runner is dressed, for the renderer: the shirt's colours and pattern, a hat and a trail
/// behind it. It sits on the runner's object; the renderer draws whatever it says and nothing else
/// decides the look (a runner without one wears its material's colour).
/// </summary>
public sealed class RunnerLook : Component
{
    public ColorRgba Shirt { get; set; } = ColorRgba.FromBytes(255, 196, 0);

    /// <summary>The pattern's second colour.</summary>
    public ColorRgba ShirtAccent { get; set; } = ColorRgba.White;

    public ShirtPattern Pattern { get; set; }

    public HatStyle Hat { get; set; }

    public ColorRgba HatColor { get; set; } = ColorRgba.White;

    /// <summary>A ribbon of this colour follows the runner while it runs; clear for none.</summary>
    public ColorRgba Trail { get; set; } = ColorRgba.Clear;

    public bool HasTrail => Trail.A > 0.001f;

    /// <summary>Copies another look.</summary>
    public void CopyFrom(RunnerLook other)
    {
        Shirt = other.Shirt;
        ShirtAccent = other.ShirtAccent;
        Pattern = other.Pattern;
        Hat = other.Hat;
        HatColor = other.HatColor;
        Trail = other.Trail;
    }
}
