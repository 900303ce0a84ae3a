using System.Numerics;
using Velt.Engine;

namespace Velt.Engine.Tests.UI;

/// <summary>Panels laid out at window shapes other than the reference 1280 × 720.</summary>
public sealed class PanelRectTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private PanelRect _screen = null!, _button = null!, _icon = null!;

    public PanelRectTests()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", s =>
        {
            _screen = s.CreateObject("screen").AddComponent<PanelRect>();
            var button = s.CreateObject("button", _screen.Transform);
            _button = button.AddComponent<PanelRect>();
            // 0.2 × 0.1 of the reference screen: 256 × 72 pixels there.
            _button.AnchorMin = new Vector2(0.1f, 0.1f);
            _button.AnchorMax = new Vector2(0.3f, 0.2f);
            _icon = s.CreateObject("icon", button.Transform).AddComponent<PanelRect>();
            _icon.AnchorMin = new Vector2(0, 0);
            _icon.AnchorMax = new Vector2(0.5f, 1f);
        })]);
        _rt.Scenes.LoadNow("S");
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    // The reference screen: what the anchors say.
    [InlineData(1280, 720, 128, 72, 256, 72)]
    // Twice as large: twice the size, in the same place.
    [InlineData(2560, 1440, 256, 144, 512, 144)]
    // Upright: as wide as the anchors let it be, its height in proportion, centred in what they span.
    [InlineData(720, 1280, 72, 171.75f, 144, 40.5f)]
    // Very wide: as high as the anchors let it be.
    [InlineData(2560, 720, 384, 72, 256, 72)]
    public void A_widget_keeps_its_proportions_inside_what_its_anchors_span_and_a_region_stretches(int w, int h, float x, float y, float width, float height)
    {
        var screen = _screen.Resolve(w, h);
        Assert.Equal(new ScreenRect(0, 0, w, h), screen);
        var button = _button.Resolve(w, h);
        Near(new ScreenRect(x, y, width, height), button);
        // Inside a widget, fractions of it, which already has its proportions.
        Near(new ScreenRect(button.X, button.Y, button.Width / 2, button.Height), _icon.Resolve(w, h));
    }

    [Fact]
    public void Upright_anchors_place_a_widget_apart_on_a_tall_screen_only()
    {
        _button.PortraitAnchorMin = new Vector2(0.1f, 0.1f);
        _button.PortraitAnchorMax = new Vector2(0.9f, 0.15f);
        // 576 × 64 on the 720 × 1280 it is authored against.
        Near(new ScreenRect(72, 128, 576, 64), _button.Resolve(720, 1280));
        Near(new ScreenRect(128, 72, 256, 72), _button.Resolve(1280, 720));
    }

    private static void Near(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}
