using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>
/// How a surface is painted. Whatever can hurt a runner wears a pattern that nothing harmless
/// has, so it reads in greyscale as well as in colour: dark diagonal bands for what knocks a runner
/// down, light checks for what stuns it. A fake obstacle that lets runners through is a flat,
/// see-through ghost of itself.
/// </summary>
internal enum SurfaceLook : byte
{
    Plain,
    Hazard,
    Stunner,
    Ghost,
}

/// <summary>The colours of the looks, normal and high-contrast.</summary>
internal static class SurfaceColors
{
    /// <summary>See-through share of a passable fake obstacle.</summary>
    public const float GhostAlpha = 0.28f;

    /// <summary>Blinks per second of a fake obstacle about to turn solid.</summary>
    public const float WarningBlinkRate = 10f;

    public static ColorRgba Base(bool stunner, bool highContrast) => (stunner, highContrast) switch
    {
        (false, false) => Palette.Obstacle,
        (true, false) => Palette.Stunner,
        (false, true) => Palette.HazardHighContrast,
        (true, true) => ColorRgba.White,
    };

    /// <summary>The colour of the pattern's second band.</summary>
    public static ColorRgba Pattern(SurfaceLook look, bool highContrast) => look switch
    {
        SurfaceLook.Hazard => Palette.HazardBand,
        SurfaceLook.Stunner => highContrast ? Palette.HazardBand : Palette.StunnerCheck,
        _ => ColorRgba.White,
    };

    /// <summary>The pattern the shader draws: 0 none, 1 diagonal bands, 2 checks, 3 flat and unlit.</summary>
    public static int ShaderPattern(SurfaceLook look) => look switch
    {
        SurfaceLook.Hazard => 1,
        SurfaceLook.Stunner => 2,
        SurfaceLook.Ghost => 3,
        _ => 0,
    };
}
