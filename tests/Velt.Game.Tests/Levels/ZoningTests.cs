using Velt.Engine;
using VeltFramework.Game.Level;

namespace Velt.Game.Tests.Levels;

public sealed class ZoningTests : IDisposable
{
    private const string TextureId = ZoneElement.DefaultTextureId;
    private const string ColorId = ZoneElement.DefaultColorId;

    private readonly EngineRuntime _rt = new();
    private readonly Material _a = new() { Name = "A" };
    private readonly Material _b = new() { Name = "B" };
    private readonly Material _c = new() { Name = "C" };
    private readonly Zoning _zoning;

    /// <summary>
    /// Uneven sets: A has 3 textures and 5 colours, B 2 textures and 2 colours, C one texture with
    /// texture changes switched off. Every material starts with the texture "start" and a black colour.
    /// </summary>
    public ZoningTests()
    {
        foreach (var m in new[] { _a, _b, _c })
        {
            m.SetTexture(TextureId, "start");
            m.SetColor(ColorId, ColorRgba.Black);
        }
        _zoning = _rt.Assets.Add(new Zoning().With("selectedZoningIndex", 1).With("elements", new[]
        {
            Element(_a, Props(["a0", "a1", "a2"], Shades(5), colors: true)),
            Element(_b, Props(["b0", "b1"], Shades(2), colors: true)),
            Element(_c, Props(["c0"], [], colors: false, textures: false)),
        }));
    }

    public void Dispose() => _rt.Dispose();

    private static ColorRgba Shade(int k) => new(k / 10f, 0, 0);

    private static ColorRgba[] Shades(int n) => [.. Enumerable.Range(0, n).Select(Shade)];

    private static MaterialProps Props(string[] names, ColorRgba[] shades, bool colors, bool textures = true) =>
        new MaterialProps().With("textures", names).With("colors", shades).With("colorChangeIsActive", colors).With("textureChangeIsActive", textures);

    private static ZoneElement Element(Material m, MaterialProps props) => new ZoneElement().With("material", m).With("materialProps", props);

    // Max() is 4, from A's five colours. A set an element lacks leaves its texture and turns its colour white.
    [Theory]
    [InlineData(-4, "a0", 0, "b0", 0)]
    [InlineData(0, "a0", 0, "b0", 0)]
    [InlineData(1, "a1", 1, "b1", 1)]
    [InlineData(2, "a2", 2, "start", -1)]
    [InlineData(4, "start", 4, "start", -1)]
    [InlineData(99, "start", 4, "start", -1)]
    public void A_set_number_is_bounded_by_the_highest_set_of_any_array(int index, string aTexture, int aShade, string bTexture, int bShade)
    {
        _zoning.SetZoningByIndex(index);

        Assert.Equal(aTexture, _a.GetTexture(TextureId));
        Assert.Equal(Shade(aShade), _a.GetColor(ColorId));
        Assert.Equal(bTexture, _b.GetTexture(TextureId));
        Assert.Equal(bShade < 0 ? ColorRgba.White : Shade(bShade), _b.GetColor(ColorId));
        // C's texture is switched off and its colours too: nothing of it changes.
        Assert.Equal("start", _c.GetTexture(TextureId));
        Assert.Equal(ColorRgba.Black, _c.GetColor(ColorId));
    }

    [Fact]
    public void Select_applies_the_chosen_set_and_a_random_set_is_one_of_all_of_them()
    {
        _zoning.Select();
        Assert.Equal("a1", _a.GetTexture(TextureId));

        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            _zoning.SelectRandomZoning();
            seen.Add((int)MathF.Round(_a.GetColor(ColorId).R * 10));
        }
        Assert.Equal([0, 1, 2, 3, 4], seen.Order());
    }
}
