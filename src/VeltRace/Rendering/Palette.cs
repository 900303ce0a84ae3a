using Raylib_cs;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>The colours the renderer picks when the scene leaves them open.</summary>
internal static class Palette
{
    /// <summary>The sky when no camera gives a background colour.</summary>
    public static readonly ColorRgba Sky = ColorRgba.FromBytes(124, 196, 240);

    public static readonly ColorRgba WaterBase = ColorRgba.FromBytes(22, 150, 132);
    public static readonly ColorRgba WaterHorizon = ColorRgba.FromBytes(150, 214, 222);

    public static readonly ColorRgba Road = ColorRgba.FromBytes(214, 216, 228);
    public static readonly ColorRgba RoadSide = ColorRgba.FromBytes(232, 148, 64);
    public static readonly ColorRgba StripeA = ColorRgba.FromBytes(236, 64, 64);
    public static readonly ColorRgba StripeB = ColorRgba.FromBytes(250, 250, 250);

    // Hazards: a red of their own (deeper than the kerb's) banded with near-black; stunners: an
    // electric blue checked with white, so the two differ in greyscale too (dark bands, light checks).
    public static readonly ColorRgba Obstacle = ColorRgba.FromBytes(214, 40, 40);
    public static readonly ColorRgba HazardBand = ColorRgba.FromBytes(24, 20, 24);
    public static readonly ColorRgba Stunner = ColorRgba.FromBytes(30, 136, 255);
    public static readonly ColorRgba StunnerCheck = ColorRgba.FromBytes(250, 250, 255);
    public static readonly ColorRgba HazardHighContrast = ColorRgba.FromBytes(255, 214, 0);
    public static readonly ColorRgba Neutral = ColorRgba.FromBytes(200, 200, 206);
    public static readonly ColorRgba Burst = ColorRgba.FromBytes(255, 224, 110);

    public static readonly ColorRgba Player = ColorRgba.FromBytes(255, 204, 0);

    /// <summary>The best run's ghost: pale and cold, nothing like the player's own yellow.</summary>
    public static readonly ColorRgba GhostRunner = ColorRgba.FromBytes(214, 232, 255);
    public static readonly ColorRgba SkinTone = ColorRgba.FromBytes(246, 196, 156);
    public static readonly ColorRgba Star = ColorRgba.FromBytes(255, 236, 60);

    public static readonly ColorRgba GatePost = ColorRgba.FromBytes(245, 245, 245);
    public static readonly ColorRgba CheckerDark = ColorRgba.FromBytes(24, 24, 28);
    public static readonly ColorRgba CheckerLight = ColorRgba.FromBytes(250, 250, 250);

    /// <summary>Runner shirts, one per skin; the player's yellow is kept out of this list.</summary>
    private static readonly ColorRgba[] Skins =
    [
        ColorRgba.FromBytes(40, 120, 235),   // blue
        ColorRgba.FromBytes(230, 52, 98),    // raspberry
        ColorRgba.FromBytes(46, 190, 90),    // green
        ColorRgba.FromBytes(150, 80, 220),   // violet
        ColorRgba.FromBytes(255, 126, 30),   // orange
        ColorRgba.FromBytes(20, 190, 200),   // teal
        ColorRgba.FromBytes(120, 80, 50),    // brown
        ColorRgba.FromBytes(240, 110, 200),  // pink
    ];

    /// <summary>The shirt of a runner skin: "runner-a" to "runner-h" take the list in order, any other name a stable pick.</summary>
    public static ColorRgba SkinColor(string mesh)
    {
        const string Prefix = "runner-";
        if (mesh.Length == Prefix.Length + 1 && mesh.StartsWith(Prefix, StringComparison.Ordinal))
        {
            int letter = mesh[^1] - 'a';
            if ((uint)letter < Skins.Length) return Skins[letter];
        }
        if (mesh.Length <= Prefix.Length) return Skins[0];
        // FNV-1a over the name: the same skin keeps its colour from run to run.
        uint hash = 2166136261;
        foreach (char c in mesh) hash = (hash ^ c) * 16777619;
        return Skins[hash % (uint)Skins.Length];
    }

    /// <summary>The same colour with its light channels scaled, for shorts under a shirt and the like.</summary>
    public static ColorRgba Shade(ColorRgba c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    public static Color ToRaylib(ColorRgba c) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
