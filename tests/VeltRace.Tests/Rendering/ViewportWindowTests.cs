/*
 * Draws the shared pose scene through a camera forced to a square aspect, then probes single
 * pixels of a captured frame to tell picture, side bars and panel apart.
 */
using VeltRace.Rendering;
using static Raylib_cs.Raylib;
using Camera = Velt.Engine.Camera;

namespace VeltRace.Tests.Rendering;

public sealed class ViewportWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-viewport-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_camera_with_a_square_aspect_is_drawn_between_bars_and_panels_keep_to_the_window()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var runtime = RenderingWindowTests.PoseScene();
            runtime.FindComponent<Camera>()!.Aspect = 1f;
            using var renderer = new WorldRenderer();
            for (int i = 0; i < 3; i++)
            {
                runtime.RunFrame(1 / 60.0);
                BeginDrawing();
                renderer.Draw(runtime);
                EndDrawing();
            }
            var shot = TestWindow.Capture(renderer, runtime, Path.Combine(_dir, "square.png"));
            // The square takes the full height of 720, and the 560 columns left of 1280 split into
            // two bars of 280.
            Assert.Equal(new Raylib_cs.Rectangle(280, 0, 720, 720), renderer.Viewport);
            // Panel anchors 0.75 to 0.98 span columns 960 to 1254 of the window; measured within
            // the square they would end near 985, short of x = 1200.
            const uint Black = 0x000000FFu, Sky = 0xFAC878FFu, Panel = 0x1E28C8FFu;
            Assert.Equal(Black, shot.At(100, 360));
            Assert.Equal(Black, shot.At(1200, 650));
            Assert.Equal(Sky, shot.At(640, 60));
            // Probes five pixels either side of x = 280 pin the left edge.
            Assert.Equal(Sky, shot.At(285, 60));
            Assert.Equal(Black, shot.At(275, 60));
            // The panel hangs from the window's top right corner, over the bar.
            Assert.Equal(Panel, shot.At(1200, 30));
        });
    }
}
