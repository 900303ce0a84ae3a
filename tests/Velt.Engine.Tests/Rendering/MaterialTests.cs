/*
 * Writes named colours, a texture, a float and the main colour to one material, then reads them
 * back to show that no write disturbs another.
 */
namespace Velt.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Named_properties_are_independent_and_every_write_changes_the_version()
    {
        var water = new Material { Name = "Water" };
        int version = water.Version;

        water.SetColor("_BaseColor", new ColorRgba(0, 0.4f, 0.8f));
        water.SetColor("_HorizonColor", ColorRgba.White);
        water.SetTexture("Texture2D_7500B967", "sand");
        water.SetFloat("_Gloss", 0.5f);
        water.Color = ColorRgba.Black;

        // Four named setters and the Color property make five writes, one version step apiece.
        Assert.Equal(version + 5, water.Version);
        Assert.Equal(new ColorRgba(0, 0.4f, 0.8f, 1), water.GetColor("_BaseColor"));
        Assert.Equal(ColorRgba.White, water.GetColor("_HorizonColor"));
        Assert.Equal("sand", water.GetTexture("Texture2D_7500B967"));
        Assert.Equal(0.5f, water.GetFloat("_Gloss"));
        // A name never written reads as default without throwing.
        Assert.False(water.HasColor("Color_1419722C"));
        Assert.Equal(default, water.GetColor("Color_1419722C"));
        Assert.Null(water.Texture);
    }
}
