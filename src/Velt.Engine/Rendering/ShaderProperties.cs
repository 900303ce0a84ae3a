namespace Velt.Engine;

/// <summary>
/// The material property names the content, the game and the renderer share: the themes' defaults,
/// the water's two colours and the fog colour a material may carry.
/// </summary>
public static class ShaderProperties
{
    /// <summary>The texture a theme puts on a material, drawn over its main texture.</summary>
    public const string ThemeTexture = "Texture2D_7500B967";

    /// <summary>The colour a theme puts on a material, drawn over its main colour.</summary>
    public const string ThemeColor = "Color_1419722C";

    public const string WaterBase = "_BaseColor";
    public const string WaterHorizon = "_HorizonColor";
    public const string FogColor = "FogColor";
}
