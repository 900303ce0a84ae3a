using System.Numerics;

namespace Velt.Engine.Tests.Rendering;

public sealed class CameraViewportTests
{
    [Theory]
    // screen, aspect -> x, y, width, height (y up from the bottom)
    [InlineData(1280, 720, 0f, 0, 0, 1280, 720)]         // none set: the whole window
    [InlineData(1280, 720, -1f, 0, 0, 1280, 720)]
    [InlineData(1280, 720, float.NaN, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 1f, 280, 0, 720, 720)]        // narrower than the window: pillarbox
    [InlineData(1280, 720, 16f / 9f, 0, 0, 1280, 720)]   // the window's own shape
    [InlineData(1280, 720, 2.4f, 0, 93, 1280, 533)]      // wider: letterbox
    [InlineData(720, 1280, 9f / 16f, 0, 0, 720, 1280)]   // a phone held upright
    [InlineData(720, 1280, 1f, 0, 280, 720, 720)]
    [InlineData(1001, 500, 1f, 250, 0, 500, 500)]        // an odd margin rounds down on the left
    public void The_view_is_centred_at_its_aspect_with_bars_around_it(int w, int h, float aspect, float x, float y, float vw, float vh)
    {
        Assert.Equal(new ScreenRect(x, y, vw, vh), CameraViewport.Fit(w, h, aspect));
    }

    [Fact]
    public void A_pointer_ray_goes_through_the_viewport_and_the_bars_give_none()
    {
        using var rt = new EngineRuntime();
        rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var camera = rt.Scenes.LoadNow("S").CreateObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Aspect = 1f; // 720 x 720 in the middle of 1280 x 720

        Assert.True(camera.ScreenPointToRay(new Vector2(640, 360), rt.Screen, out var centre));
        Assert.Equal(Vector3.UnitZ, centre.Direction);
        Assert.Equal(-10 + camera.Near, centre.Origin.Z, 4);

        // The top edge of the view is half the field of view up; its right edge as far right at aspect 1.
        Assert.True(camera.ScreenPointToRay(new Vector2(1000, 0), rt.Screen, out var corner));
        float tan = MathF.Tan(30f * MathF.PI / 180f);
        var expected = Vector3.Normalize(new Vector3(-tan, tan, 1)); // looking down +Z, the screen's right is -X
        Assert.Equal(expected.X, corner.Direction.X, 4);
        Assert.Equal(expected.Y, corner.Direction.Y, 4);

        Assert.False(camera.ScreenPointToRay(new Vector2(100, 360), rt.Screen, out _));
        Assert.False(camera.ScreenPointToRay(new Vector2(1200, 360), rt.Screen, out _));
    }
}
