using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using Velt.Game.Testing;
using VeltRace.Rendering;
using static Raylib_cs.Raylib;
using Camera = Velt.Engine.Camera;

namespace VeltRace.Tests.Rendering;

public sealed class RenderingWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new("velt-render-");

    public void Dispose() => _shots.Dispose();

    private static uint Rgba(ColorRgba c)
    {
        var b = Palette.ToRaylib(c);
        return ((uint)b.R << 24) | ((uint)b.G << 16) | ((uint)b.B << 8) | b.A;
    }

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
        using (var quiet = new CodeRace())
        {
            RunRace(quiet, Frames);
            unrendered = RunnerPositions(quiet);
        }

        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var race = new CodeRace();
            using var renderer = new WorldRenderer();
            RunRace(race, Frames, () =>
            {
                BeginDrawing();
                renderer.Draw(race.Runtime);
                EndDrawing();
            });

            // Drawing every frame left the race exactly as it runs undrawn.
            Assert.Equal(unrendered, RunnerPositions(race));

            var shot = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, "race.png"));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(new HashSet<uint>(shot.Pixels).Count > 500, "The picture is nearly uniform.");
            // No camera in the race: the chase view clears to the default sky, seen at the top.
            Assert.Equal(Rgba(Palette.Sky), shot.At(640, 4));
            // The three AI skins show on their figures.
            foreach (var skin in new[] { "runner-a", "runner-b", "runner-c" })
            {
                Assert.True(Shots.CountHue(shot, Palette.SkinColor(skin)) > 150, $"No {skin} figure in the picture.");
            }
            // The rank label sits under the player's runner, off the road ahead: bright text pixels below the feet, none above the head.
            var view = renderer.View;
            var camera = new Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective);
            var feet = GetWorldToScreen(race.Player.Transform.Position, camera);
            var head = GetWorldToScreen(race.Player.Transform.Position + new Vector3(0, 2.2f, 0), camera);
            static bool White(uint p) => (p >> 24) > 245 && ((p >> 16) & 0xFF) > 245 && ((p >> 8) & 0xFF) > 245;
            Assert.True(Shots.Count(shot, (int)feet.X - 40, (int)feet.Y + 10, 80, 140, White) > 20, $"No rank text under the feet at {feet}.");
            Assert.True(Shots.Count(shot, (int)head.X - 30, (int)head.Y - 40, 60, 40, White) < 10, $"Text over the head at {head}, where the road ahead shows.");
        });
    }

    /// <summary>The lit programs are built from pieces per use: every one the passes can ask for must compile and link.</summary>
    [WindowFact]
    public void Every_lit_program_the_passes_use_compiles()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var shadows = new ShadowPass();
            using var shaders = new LitShaders(shadows);
            foreach (var variant in LitShaders.InUse())
            {
                var shader = shaders[variant];
                Assert.True(shader.Shader.Id > 0, $"{variant} did not build.");
            }
        });
    }

    /// <summary>
    /// Only the sky's rows are cleared to its colour: the water and what stands on it must paint every
    /// other pixel, or the last frame would show through. A frame over a magenta screen leaves none.
    /// </summary>
    [WindowFact]
    public void Every_pixel_of_a_race_view_is_painted_each_frame_though_only_the_sky_is_cleared()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var race = new CodeRace();
            using var renderer = new WorldRenderer();
            RunRace(race, 60);
            BeginDrawing();
            ClearBackground(new Color(255, 0, 255, 255));
            EndDrawing();
            var shot = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, "painted.png"));
            int stale = Shots.Count(shot, 0, 0, shot.Width, shot.Height, p => p == 0xFF00FFFFu);
            Assert.True(stale == 0, $"{stale} pixels kept the last frame's magenta.");
        });
    }

    /// <summary>
    /// Depth taking turns at the two halves of its range is never cleared below the sky: the first
    /// frame over what another view left, every frame after it, near half and far half alike, and
    /// the frames after a room of the window had its depth cleared (as a runner's preview does)
    /// must show what a view cleared every frame shows of the same race.
    /// </summary>
    [WindowFact]
    public void Depth_taken_in_turns_draws_every_frame_as_a_full_clear_does()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            PngImage[] Frames(bool turns)
            {
                using var race = new CodeRace();
                using var renderer = new WorldRenderer(depthTurns: turns);
                Assert.Equal(turns, renderer.DepthTurns);
                RunRace(race, 60);
                var shots = new PngImage[5];
                for (int i = 0; i < shots.Length; i++)
                {
                    shots[i] = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, $"turns-{turns}-{i}.png"));
                    if (i is 1 or 2)
                    {
                        // After a near and after a far frame: whichever comes next meets the cleared room.
                        BeginScissorMode(0, GetScreenHeight() / 2, GetScreenWidth(), GetScreenHeight() / 2);
                        ClearBackground(Color.Black);
                        EndScissorMode();
                        DepthHalves.Spoil();
                    }
                    race.Runtime.RunFrame(CodeRace.Frame);
                }
                return shots;
            }
            var cleared = Frames(turns: false);
            var turned = Frames(turns: true);
            for (int i = 0; i < cleared.Length; i++)
            {
                var (a, b) = (cleared[i], turned[i]);
                int differ = 0;
                for (int p = 0; p < a.Pixels.Length; p++) differ += a.Pixels[p] != b.Pixels[p] ? 1 : 0;
                // The halves hold half the depth steps: only a rare pixel where two surfaces nearly meet may differ.
                Assert.True(differ < a.Pixels.Length / 1000, $"Frame {i}: {differ} pixels differ from a view cleared every frame.");
            }
        });
    }

    /// <summary>
    /// The shadow map in 16-bit depth puts the shadows where the window library's 32-bit depth does:
    /// only a rare pixel where a caster nearly meets what it shades may differ.
    /// </summary>
    [WindowFact]
    public void Shadows_from_a_16_bit_map_fall_where_a_32_bit_map_puts_them()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            PngImage Frame(bool small)
            {
                using var race = new CodeRace();
                using var renderer = new WorldRenderer(smallShadowDepth: small);
                Assert.True(renderer.ShadowsOn);
                Assert.Equal(small, renderer.SmallShadowDepth);
                RunRace(race, 90);
                return TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, $"depth16-{small}.png"));
            }
            var wide = Frame(small: false);
            var small = Frame(small: true);
            int differ = 0;
            for (int p = 0; p < wide.Pixels.Length; p++) differ += wide.Pixels[p] != small.Pixels[p] ? 1 : 0;
            Assert.True(differ < wide.Pixels.Length / 2000, $"{differ} pixels differ from the frame shaded through a 32-bit map.");
        });
    }

    [WindowFact]
    public void A_burst_round_the_runner_leaves_it_in_sight_and_a_wall_in_front_of_it_fades_and_the_marker_shows()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            using var race = new CodeRace(obstacleCount: 0, aiCount: 0);
            using var renderer = new WorldRenderer();
            RunRace(race, 30);
            var plain = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, "open.png"));
            int seenOpen = Shots.CountHue(plain, Palette.Player);
            Assert.False(renderer.PlayerCovered);

            // A burst the size of the cheer gate's, round the runner: sparks, not a ball over it.
            var runner = race.Player.Transform;
            var burst = race.Runtime.Scenes.GetSceneByName("Game")!.CreateObject("Burst");
            burst.Transform.Position = runner.Position + new Vector3(0, 1f, 0);
            burst.Transform.LocalScale = new Vector3(3f);
            burst.AddComponent<MeshRenderer>().Mesh = "burst";
            var inBurst = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, "burst.png"));
            int seenInBurst = Shots.CountHue(inBurst, Palette.Player);
            Assert.True(seenInBurst > seenOpen * 3 / 4, $"Runner pixels in a burst: {seenInBurst}, in the open: {seenOpen}.");
            burst.SetActive(false);

            // A wide wall across the whole view, halfway between the chase camera and the runner.
            var forward = Vector3.Normalize(runner.Forward with { Y = 0 });
            var wall = race.Runtime.Scenes.GetSceneByName("Game")!.CreateObject("Wall");
            wall.Transform.Position = runner.Position - (forward * 3f) + new Vector3(0, 2.85f, 0);
            wall.Transform.Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, Vector3.UnitY));
            wall.Transform.LocalScale = new Vector3(30f, 4f, 0.5f);
            wall.AddComponent<MeshRenderer>().Mesh = "cube";
            var shot = TestWindow.Capture(renderer, race.Runtime, Path.Combine(_shots.Path, "wall.png"));

            Assert.True(renderer.PlayerCovered, "The wall was not seen as standing between the camera and the runner.");
            // The runner shows through the faded wall, and the arrow over it adds its own yellow.
            int seenThrough = Shots.CountHue(shot, Palette.Player);
            Assert.True(seenThrough > seenOpen / 3, $"Runner pixels behind the wall: {seenThrough}, in the open: {seenOpen}.");
        });
    }

    /// <summary>A scene with a camera, five runners in the animator's poses and a panel with a button at the top right.</summary>
    internal static EngineRuntime PoseScene()
    {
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
            panel.AnchorMin = new Vector2(0.75f, 0.8f);
            panel.AnchorMax = new Vector2(0.98f, 0.97f);
            panel.Background = ColorRgba.FromBytes(30, 40, 200);
            var button = s.CreateObject("Button", panel.Transform);
            var buttonRect = button.AddComponent<PanelRect>();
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
            for (int i = 0; i < 40; i++)
            {
                runtime.RunFrame(1 / 60.0);
                BeginDrawing();
                renderer.Draw(runtime);
                EndDrawing();
            }
            var shot = TestWindow.Capture(renderer, runtime, Path.Combine(_shots.Path, "poses.png"));
            // The camera's background is the sky.
            Assert.Equal(0xFAC878FFu, shot.At(640, 60));
            // The panel hangs from the top right (its anchors count up from the bottom), the button in its lower half.
            Assert.Equal(0x1E28C8FFu, shot.At(970, 30));
            Assert.NotEqual(0x1E28C8FFu, shot.At(970, 720 - 30));
            Assert.Equal(0xFFB020FFu, shot.At(1000, 120));
            Assert.True(Shots.CountHue(shot, Palette.SkinColor("runner-b")) > 300, "The runner-b figure is missing.");
            Assert.True(Shots.CountHue(shot, Palette.Star, 0, 0, 1280, 300) > 20, "The stunned figure has no stars over its head.");
        });
    }
}
