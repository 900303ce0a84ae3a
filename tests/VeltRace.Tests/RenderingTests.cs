/*
 * Draws a race and a small posed scene with the real renderer in a hidden window and checks pixels
 * of the saved screenshots. TestWindow looks after the window: Run opens it, calls the test body
 * and closes it, while Capture draws one last frame and reads it back through a PNG file. The
 * tests step the game themselves and draw after each step, so a picture follows from a fixed
 * number of frames. Shots counts the pixels that match a test or a hue. A renderer has to be
 * created and disposed inside the body given to Run, while the window is open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using GameAssets.Scripts;
using Raylib_cs;
using Velt.Engine;
using Velt.Game.Testing;
using VeltRace.Rendering;
using static Raylib_cs.Raylib;
using Camera = Velt.Engine.Camera;

namespace VeltRace.Tests;

/// <summary>A window in this process under the test display, for drawing with the real renderer.</summary>
internal static partial class TestWindow
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Opens a hidden 1280 × 720 window on <paramref name="display"/>, runs <paramref name="body"/>, closes it.</summary>
    public static void Run(XDisplay display, Action body)
    {
        // The native side reads DISPLAY itself; the managed environment alone would not reach it.
        Assert.Equal(0, SetEnv("DISPLAY", display.Name, 1));
        // The hidden flag is read when the window is created, so it has to be set before
        // InitWindow; setting the log level first quiets the messages of opening as well.
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(1280, 720, "render test");
        try
        {
            // Checked inside the try, so the window is closed after a failed check or a throwing
            // body too.
            Assert.True(IsWindowReady(), "The window did not open.");
            body();
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Draws one more frame and saves it to <paramref name="path"/> before the buffers swap.</summary>
    public static PngImage Capture(WorldRenderer renderer, EngineRuntime runtime, string path)
    {
        // No game frame runs here, so the picture shows the state the runtime already had.
        BeginDrawing();
        renderer.Draw(runtime);
        // Raylib gathers draw calls into a batch; without this flush the last of them could be
        // missing from the pixels read next.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try
        {
            Assert.True(ExportImage(image, path), $"Could not write {path}");
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when the export fails.
            UnloadImage(image);
        }
        return PngImage.Read(path);
    }
}

public sealed class RenderingWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-render-").FullName;

    public void Dispose()
    {
        // The folder is deleted below, so screenshots outlive the test only when this variable
        // names a folder to copy them to; a file of the same name there is overwritten.
        if (Environment.GetEnvironmentVariable("VELT_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_dir)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
        }
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Packs a colour as 0xRRGGBBAA, the layout the pixels of a PngImage are compared in: the bytes
    /// 250, 200, 120, 255 give 0xFAC878FF.
    /// </summary>
    private static uint Rgba(ColorRgba c)
    {
        var b = Palette.ToRaylib(c);
        return ((uint)b.R << 24) | ((uint)b.G << 16) | ((uint)b.B << 8) | b.A;
    }

    /// <summary>
    /// Presses once before the first frame and then runs equal frames; perFrame is called after
    /// each one, so a drawn and an undrawn race get the same steps and input.
    /// </summary>
    private static void RunRace(CodeRace race, int frames, Action? perFrame = null)
    {
        race.Start();
        race.Press();
        for (int i = 0; i < frames; i++)
        {
            race.Runtime.RunFrame(CodeRace.Frame);
            perFrame?.Invoke();
        }
    }

    /// <summary>
    /// The player comes first and the others follow in the race's own order, so two lists can be
    /// compared entry by entry.
    /// </summary>
    private static List<Vector3> RunnerPositions(CodeRace race)
    {
        var list = new List<Vector3> { race.Player.Transform.Position };
        foreach (var ai in race.AI) list.Add(ai.Transform.Position);
        return list;
    }

    [WindowFact]
    public void A_race_mid_way_draws_sky_road_runners_and_the_rank_without_changing_the_race()
    {
        const int Frames = 150;
        List<Vector3> unrendered;
        // The undrawn race runs to its end and is disposed before a window exists, so nothing of
        // the rendering can reach the positions kept as the reference.
        using (var quiet = new CodeRace())
        {
            RunRace(quiet, Frames);
            unrendered = RunnerPositions(quiet);
        }

        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var race = new CodeRace();
            // Disposed when the body returns, which is before Run closes the window.
            using var renderer = new WorldRenderer();
            RunRace(race, Frames, () =>
            {
                BeginDrawing();
                renderer.Draw(race.Runtime);
                EndDrawing();
            });

            // Drawing every frame left the race exactly as it runs undrawn.
            Assert.Equal(unrendered, RunnerPositions(race));

            var shot = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_dir, "race.png"));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(new HashSet<uint>(shot.Pixels).Count > 500, "The picture is nearly uniform.");
            // No camera in the race: the chase view clears to the default sky, seen at the top.
            Assert.Equal(Rgba(Palette.Sky), shot.At(640, 4));
            // The three AI skins show on their figures.
            foreach (var skin in new[] { "runner-a", "runner-b", "runner-c" })
            {
                // Counted by hue, because lighting and fog shift the exact colour of a skin.
                Assert.True(Shots.CountHue(shot, Palette.SkinColor(skin)) > 150, $"No {skin} figure in the picture.");
            }
            // The rank label floats above the player's runner: bright text pixels around its projection.
            var view = renderer.View;
            // The camera is rebuilt from the view the renderer last used, so the label projects to
            // the pixel where the captured frame drew it.
            var at = GetWorldToScreen(race.RankLabel.Transform.Position, new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective));
            // A box of 60 × 36 pixels centred on the label; a pixel counts when red, green and
            // blue are all above 245, and more than 20 are needed.
            Assert.True(Shots.Count(shot, (int)at.X - 30, (int)at.Y - 18, 60, 36, static p => (p >> 24) > 245 && ((p >> 16) & 0xFF) > 245 && ((p >> 8) & 0xFF) > 245) > 20,
                $"No rank text near {at}.");
        });
    }

    /// <summary>A scene with a camera, five runners in the animator's poses and a panel with a button at the top right.</summary>
    internal static EngineRuntime PoseScene()
    {
        // The caller owns the returned runtime and disposes it.
        var runtime = new EngineRuntime();
        runtime.Scenes.SetBuildList([new CodeScene("Poses", s =>
        {
            var eye = s.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 2.2f, -6.5f);
            eye.Transform.LookAt(new Vector3(0, 1f, 0), Vector3.UnitY);
            var camera = eye.AddComponent<Camera>();
            camera.BackgroundColor = ColorRgba.FromBytes(250, 200, 120);
            camera.FieldOfView = 50;
            (string State, float Speed, bool Crawl)[] poses = [("Run", 0, false), ("Run", 1, false), ("Run", 1, true), ("Stun", 0, false), ("Die", 0, false)];
            // The figures stand two units apart, at x = 4, 2, 0, -2 and -4; only the second wears
            // the runner-b skin, so its hue can be looked for by itself.
            for (int i = 0; i < poses.Length; i++)
            {
                var runner = s.CreateObject($"Runner {i}");
                runner.Transform.Position = new Vector3(4f - (2f * i), 0, 0);
                runner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f);
                var animator = runner.AddComponent<Animator>();
                animator.Play(poses[i].State);
                animator.SetFloat("Speed", poses[i].Speed);
                animator.SetBool("Crawl", poses[i].Crawl);
                var model = s.CreateObject("Model", runner.Transform);
                model.AddComponent<MeshRenderer>().Mesh = i == 1 ? "runner-b" : "runner";
            }
            var floor = s.CreateObject("Floor");
            floor.AddComponent<MeshRenderer>().Mesh = "plane";
            var panel = s.CreateObject("Panel").AddComponent<PanelRect>();
            // On a 1280 × 720 screen these anchors span x 960 to 1254 and, since y counts up from
            // the bottom, rows 22 to 144 from the top.
            panel.AnchorMin = new Vector2(0.75f, 0.8f);
            panel.AnchorMax = new Vector2(0.98f, 0.97f);
            panel.Background = ColorRgba.FromBytes(30, 40, 200);
            var button = s.CreateObject("Button", panel.Transform);
            var buttonRect = button.AddComponent<PanelRect>();
            // Anchors of a child are fractions of its parent: within the panel they give x 989 to
            // 1225 and rows 83 to 132.
            buttonRect.AnchorMin = new Vector2(0.1f, 0.1f);
            buttonRect.AnchorMax = new Vector2(0.9f, 0.5f);
            button.AddComponent<Button>().Text = "Play";
            var title = s.CreateObject("Title").AddComponent<TextLabel>();
            title.Space = LabelSpace.Screen;
            title.Text = "Poses";
            title.ScreenPosition = new Vector2(0.05f, 0.05f);
            title.Anchor = LabelAnchor.TopLeft;
        })]);
        runtime.Scenes.LoadNow("Poses");
        return runtime;
    }

    [WindowFact]
    public void A_scene_camera_frames_the_posed_figures_and_panels_sit_where_their_anchors_say()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var runtime = PoseScene();
            using var renderer = new WorldRenderer();
            // Forty frames of 1/60 s let the animator move on for about 0.67 s before the picture
            // is taken.
            for (int i = 0; i < 40; i++)
            {
                runtime.RunFrame(1 / 60.0);
                BeginDrawing();
                renderer.Draw(runtime);
                EndDrawing();
            }
            var shot = TestWindow.Capture(renderer, runtime, Path.Combine(_dir, "poses.png"));
            // The camera's background is the sky.
            Assert.Equal(0xFAC878FFu, shot.At(640, 60));
            // The panel hangs from the top right (its anchors count up from the bottom), the button in its lower half.
            Assert.Equal(0x1E28C8FFu, shot.At(970, 30));
            // The mirrored point at the bottom would show the panel if the vertical anchors were
            // read from the top.
            Assert.NotEqual(0x1E28C8FFu, shot.At(970, 720 - 30));
            // This point lies inside the button's area, and the scene sets no colour for the
            // button itself.
            Assert.Equal(0xFFB020FFu, shot.At(1000, 120));
            Assert.True(Shots.CountHue(shot, Palette.SkinColor("runner-b")) > 300, "The runner-b figure is missing.");
            Assert.True(Shots.CountHue(shot, Palette.Star, 0, 0, 1280, 300) > 20, "The stunned figure has no stars over its head.");
        });
    }
}

/// <summary>Looking for things in screenshots, whatever light and fog do to their brightness.</summary>
internal static class Shots
{
    /// <summary>
    /// The area is clipped to the image, so it may reach past an edge: x0 = -10 with a width of 60
    /// looks at columns 0 to 49.
    /// </summary>
    public static int Count(PngImage image, int x0, int y0, int width, int height, Func<uint, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + height); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + width); x++)
            {
                if (match(image.At(x, y))) n++;
            }
        }
        return n;
    }

    /// <summary>Pixels of the colour's hue, strongly saturated, in the given area (the whole image by default).</summary>
    public static int CountHue(PngImage image, ColorRgba color, int x0 = 0, int y0 = 0, int width = int.MaxValue / 2, int height = int.MaxValue / 2)
    {
        // Hue and saturation ignore a common scaling of the three channels, so a shaded figure
        // still matches its skin colour.
        var (hue, saturation) = HueOf(color.R, color.G, color.B);
        return Count(image, x0, y0, width, height, p =>
        {
            var (h, s) = HueOf(((p >> 24) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f);
            float d = MathF.Abs(h - hue);
            // Hue is a circle: 359° and 3° differ by 356 one way but by 4 the other, and the
            // shorter way counts.
            d = MathF.Min(d, 360 - d);
            return d < 8 && s > saturation * 0.7f;
        });
    }

    private static (float Hue, float Saturation) HueOf(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float c = max - min;
        // Near-black and grey have no dependable hue; saturation 0 keeps them from matching any
        // coloured target.
        if (max <= 0.05f || c <= 0) return (0, 0);
        // The strongest channel picks the sextant, and the double remainder brings a negative
        // red-side value into 0 to 6. For 30, 40, 200 blue leads: (30 - 40) / 170 + 4 = 3.94,
        // which is about 236°, with saturation 170 / 200 = 0.85.
        float h = max == r ? ((g - b) / c % 6 + 6) % 6 : max == g ? ((b - r) / c) + 2 : ((r - g) / c) + 4;
        return (h * 60f, c / max);
    }
}
