using System.Numerics;
using Velt.Engine;
using Velt.Game.Testing;
using VeltRace.Rendering;
using Camera = Velt.Engine.Camera;
using Transform = Velt.Engine.Transform;

namespace VeltRace.Tests.Rendering;

/// <summary>The renderer's pure parts: poses, road geometry, screen layout, what a scan picks out and the view it picks.</summary>
public sealed class RenderingLogicTests
{
    private static Vector3 PartCentre(in PoseInput input, int part)
    {
        var parts = new RunnerPart[RunnerPose.MaxParts];
        RunnerPose.Compute(input, parts);
        return parts[part].Local.Translation;
    }

    private const int Head = 1, LegLeft = 5;

    [Theory]
    // state, speed, crawl: whether the legs swing within 0.3 s, the head's highest point, star count
    [InlineData("Run", 0f, false, false, 2.0f, 0)]
    [InlineData("Run", 1f, false, true, 2.0f, 0)]
    [InlineData("Run", 1f, true, true, 0.9f, 0)]
    [InlineData("Stun", 0f, false, false, 2.0f, 3)]
    [InlineData("Die", 0f, false, false, 0.6f, 0)]
    public void Figures_take_the_pose_of_their_animator(string state, float speed, bool crawl, bool legsSwing, float headBelow, int stars)
    {
        var now = new PoseInput(state, speed, crawl, 1.0f, 0f);
        var later = now with { StateTime = 1.3f };
        var parts = new RunnerPart[RunnerPose.MaxParts];
        int count = RunnerPose.Compute(now, parts);

        float legMoved = Vector3.Distance(PartCentre(now, LegLeft), PartCentre(later, LegLeft));
        Assert.Equal(legsSwing, legMoved > 0.1f);
        float headHeight = PartCentre(now, Head).Y;
        Assert.InRange(headHeight, 0.05f, headBelow);
        Assert.Equal(7 + stars, count);
        for (int i = 7; i < count; i++)
        {
            Assert.Equal(PartPaint.Star, parts[i].Paint);
            Assert.True(parts[i].Local.Translation.Y > headHeight + 0.2f, "Stars circle above the head.");
        }
    }

    [Theory]
    [InlineData("Run", 1f, false)]
    [InlineData("Run", 1f, true)]
    [InlineData("Stun", 0f, false)]
    [InlineData("Die", 0f, false)]
    public void A_far_figure_is_three_parts_in_the_same_pose_and_colours(string state, float speed, bool crawl)
    {
        var input = new PoseInput(state, speed, crawl, 1.0f, 0f);
        var near = new RunnerPart[RunnerPose.MaxParts];
        var far = new RunnerPart[RunnerPose.MaxParts];
        RunnerPose.Compute(input, near);

        Assert.Equal(RunnerPose.FarParts, RunnerPose.Compute(input, far, far: true));
        Assert.Equal([PartShape.Box, PartShape.Ball, PartShape.Box], far.Take(RunnerPose.FarParts).Select(p => p.Shape));
        Assert.Equal([PartPaint.Shirt, PartPaint.Skin, PartPaint.Shorts], far.Take(RunnerPose.FarParts).Select(p => p.Paint));
        // Body and head stand where the full figure's do; the legs' block lies between its two legs.
        Assert.True(Vector3.Distance(near[0].Local.Translation, far[0].Local.Translation) < 0.01f);
        Assert.True(Vector3.Distance(near[Head].Local.Translation, far[1].Local.Translation) < 0.01f);
        var legs = (near[LegLeft].Local.Translation + near[LegLeft + 1].Local.Translation) / 2;
        Assert.True(Vector3.Distance(legs, far[2].Local.Translation) < 0.15f, $"legs at {far[2].Local.Translation}, between {legs}");
    }

    [Fact]
    public void Instances_go_only_into_the_passes_that_can_see_them()
    {
        var view = new ViewPoint(Vector3.Zero, new Vector3(0, 0, 10), Vector3.UnitY, 60f, 0.3f, 100f, ColorRgba.White);
        var eye = ViewVolume.Perspective(view, 16f / 9f);
        var sun = ViewVolume.Orthographic(new Vector3(0, 50, 0), Vector3.Zero, Vector3.UnitZ, 10f, 1f, 100f);
        var batches = new InstanceBatches();
        batches.Clear(eye, sun);
        // In view and in the sun's box; in view only; behind the eye but in the box; nowhere; past the far plane.
        foreach (var at in new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 40), new Vector3(0, 0, -2), new Vector3(30, 0, -5), new Vector3(0, 0, 150) })
            batches.Add(MeshSlot.Cube, ColorRgba.White, Matrix4x4.CreateTranslation(at));
        // A large box whose centre is out of view still reaches into it.
        batches.Add(MeshSlot.Cube, ColorRgba.White, Matrix4x4.CreateScale(8f) * Matrix4x4.CreateTranslation(0, 0, -3));
        batches.Add(MeshSlot.Sphere, ColorRgba.White, Matrix4x4.CreateTranslation(0, 0, 2), castShadows: false);

        var cube = Assert.Single(Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]), b => b.Mesh == MeshSlot.Cube);
        Assert.Equal(new[] { 2f, 40f, -3f }, cube.Transforms.Take(cube.Count).Select(m => Matrix4x4.Transpose(m).Translation.Z));
        // Cubes cast through the depth cube, in a bucket of their own.
        var shadows = Assert.Single(Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]), b => b.Mesh == MeshSlot.DepthCube);
        Assert.Equal(0, cube.ShadowCount);
        Assert.Equal(new[] { 2f, -2f, -3f }, shadows.ShadowTransforms.Take(shadows.ShadowCount).Select(m => Matrix4x4.Transpose(m).Translation.Z));
        var ball = Assert.Single(Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]), b => b.Mesh == MeshSlot.Sphere);
        Assert.Equal((1, 0), (ball.Count, ball.ShadowCount));
        Assert.Equal(4, batches.InstanceCount);

        // Without volumes everything is drawn in both passes.
        batches.Clear();
        batches.Add(MeshSlot.Cube, ColorRgba.White, Matrix4x4.CreateTranslation(0, 0, -500));
        Assert.Equal((1, 1), (cube.Count, shadows.ShadowCount));
    }

    [Fact]
    public void The_run_cycle_quickens_with_the_speed_parameter()
    {
        // At double speed the leg reaches at a given time what it reaches at normal speed in twice the time.
        var slow = PartCentre(new PoseInput("Run", 1f, false, 0.15f, 0f), LegLeft);
        var fast = PartCentre(new PoseInput("Run", 2f, false, 0.075f, 0f), LegLeft);
        Assert.Equal(slow.Z, fast.Z, 0.01f);
        Assert.NotEqual(PartCentre(new PoseInput("Run", 1f, false, 0.075f, 0f), LegLeft).Z, fast.Z, 0.05f);
    }

    private static SplinePath StraightPath(EngineRuntime runtime, float length)
    {
        SplinePath path = null!;
        runtime.Scenes.SetBuildList([new CodeScene("Track", s =>
        {
            path = s.CreateObject("Track").AddComponent<SplinePath>();
            path.SetPoint(0, SplinePoint.FromPosition(new Vector3(0, 1, 0)));
            path.SetPoint(1, SplinePoint.FromPosition(new Vector3(0, 1, length)));
        })]);
        runtime.Scenes.LoadNow("Track");
        return path;
    }

    [Fact]
    public void The_road_follows_the_path_at_its_width_with_every_face_turned_outwards()
    {
        using var runtime = new EngineRuntime();
        var path = StraightPath(runtime, 20f);
        var ribbon = new TrackRibbon();
        ribbon.Build(path);

        Assert.Equal(40, ribbon.Segments);
        Assert.Equal(40 * 5 * 6, ribbon.VertexCount);
        Assert.Equal(1f, ribbon.MinHeight, 1e-4f);
        float minX = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < ribbon.VertexCount; i += 3)
        {
            var a = ribbon.Positions[i];
            var b = ribbon.Positions[i + 1];
            var c = ribbon.Positions[i + 2];
            // Front faces wind anticlockwise seen from where their normal points.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), ribbon.Normals[i]) > 0, $"triangle {i / 3} is wound inwards");
            foreach (var p in new[] { a, b, c })
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Z);
                Assert.InRange(p.Y, 1f - TrackRibbon.Depth - 1e-4f, 1f + 1e-4f);
            }
        }
        Assert.Equal(-TrackRibbon.Width / 2, minX, 1e-3f);
        Assert.Equal(TrackRibbon.Width / 2, maxX, 1e-3f);
        Assert.Equal(20f, maxZ, 1e-3f);

        // The road goes out in chunks, one after the other, each inside the sphere it is culled by.
        int next = 0;
        for (int c = 0; c < ribbon.ChunkCount; c++)
        {
            var (first, count, centre, radius) = ribbon.Chunk(c);
            Assert.Equal(next, first);
            next += count;
            for (int i = first; i < first + count; i++) Assert.True(Vector3.Distance(ribbon.Positions[i], centre) <= radius + 1e-4f);
        }
        Assert.Equal((2, ribbon.VertexCount), (ribbon.ChunkCount, next));

        // A path left with one point has no road.
        path.Clear();
        path.SetPoint(0, SplinePoint.FromPosition(Vector3.Zero));
        ribbon.Build(path);
        Assert.Equal(0, ribbon.VertexCount);
    }

    [Theory]
    [InlineData(LabelAnchor.TopLeft, 100f, 50f)]
    [InlineData(LabelAnchor.Center, 80f, 40f)]
    [InlineData(LabelAnchor.BottomRight, 60f, 30f)]
    [InlineData(LabelAnchor.Right, 60f, 40f)]
    public void Text_is_placed_by_its_anchor(LabelAnchor anchor, float x, float y)
    {
        var topLeft = ScreenLayout.TopLeft(new Vector2(100, 50), new Vector2(40, 20), anchor);
        Assert.Equal(new Vector2(x, y), topLeft);
    }

    [Fact]
    public void Panel_rectangles_flip_from_bottom_up_to_top_down()
    {
        var r = ScreenLayout.ToWindow(new ScreenRect(10, 600, 200, 100), 720);
        Assert.Equal((10f, 20f, 200f, 100f), (r.X, r.Y, r.Width, r.Height));
        var anchor = ScreenLayout.AnchorPoint(r, LabelAnchor.BottomRight);
        Assert.Equal(new Vector2(210, 120), anchor);
    }

    [Fact]
    public void A_scan_of_the_race_finds_each_runner_once_the_track_the_finish_and_obstacles_shaped_as_their_boxes()
    {
        using var race = new CodeRace();
        race.Start();
        race.Press();
        race.Frames(30);
        int before = CountObjects(race.Runtime);
        var scan = new SceneScan();
        scan.Scan(race.Runtime);

        Assert.Equal(13, scan.Runners.Count);
        Assert.Single(scan.Runners, r => r.IsPlayer);
        Assert.All(scan.Runners, r => Assert.NotNull(r.Animator));
        Assert.Same(race.Player.Transform, scan.PlayerRunner);
        Assert.Same(race.Track, scan.Track);
        Assert.Single(scan.Finishes);
        Assert.Contains(race.RankLabel, scan.WorldLabels);
        Assert.Null(scan.Camera);
        // The three obstacle cubes take their colliders' 7 x 1 x 0.6 shape.
        var obstacles = scan.Meshes.FindAll(m => m.Kind == PrimitiveKind.Cube);
        Assert.Equal(3, obstacles.Count);
        Assert.All(obstacles, o => Assert.Equal(7f, new Vector3(o.World.M11, o.World.M12, o.World.M13).Length(), 1e-3f));
        // Reading the scene made nothing new: no singleton lookups behind the renderer's back.
        Assert.Equal(before, CountObjects(race.Runtime));
    }

    [Fact]
    public void Obstacle_boxes_without_a_mesh_show_and_runners_without_a_mesh_get_a_figure()
    {
        using var runtime = new EngineRuntime();
        int obstacle = runtime.Layers.Define(SceneScan.ObstacleLayer);
        runtime.Scenes.SetBuildList([new CodeScene("Bare", s =>
        {
            var wall = s.CreateObject("Wall");
            wall.Layer = obstacle;
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
            var plain = s.CreateObject("Plain box");
            plain.AddComponent<BoxCollider>();
            s.CreateObject("Runner").AddComponent<Player>();
            var hidden = s.CreateObject("Hidden");
            hidden.AddComponent<MeshRenderer>().Mesh = "sphere";
            hidden.SetActive(false);
        })]);
        runtime.Scenes.LoadNow("Bare");
        var scan = new SceneScan();
        scan.Scan(runtime);

        var wallItem = Assert.Single(scan.Meshes);
        Assert.Equal(PrimitiveKind.Cube, wallItem.Kind);
        Assert.Equal(new Vector3(0, 0, 10), wallItem.World.Translation);
        Assert.Equal(4f, wallItem.World.M11, 1e-4f);
        var runner = Assert.Single(scan.Runners);
        Assert.True(runner.IsPlayer);
        Assert.Equal(Palette.Player, runner.Shirt);
    }

    [Fact]
    public void Marks_alone_tell_runners_the_player_the_finish_and_a_fake_hazard_whose_collider_says_when_it_is_passable()
    {
        using var runtime = new EngineRuntime();
        int obstacle = runtime.Layers.Define(SceneScan.ObstacleLayer);
        BoxCollider fake = null!;
        Transform player = null!;
        runtime.Scenes.SetBuildList([new CodeScene("Marked", s =>
        {
            s.CreateObject("Runner").AddComponent<RenderLook>().Kind = RenderLookKind.Runner;
            var p = s.CreateObject("Player");
            p.AddComponent<RenderLook>().Kind = RenderLookKind.PlayerRunner;
            player = p.Transform;
            var finish = s.CreateObject("Finish");
            finish.AddComponent<BoxCollider>().IsTrigger = true;
            finish.AddComponent<RenderLook>().Kind = RenderLookKind.Finish;
            var wall = s.CreateObject("Fake wall");
            wall.Layer = obstacle;
            fake = wall.AddComponent<BoxCollider>();
            wall.AddComponent<RenderLook>().Kind = RenderLookKind.FakeHazard;
            // Off and unmarked: an obstacle that is simply not there.
            var gone = s.CreateObject("Switched off");
            gone.Layer = obstacle;
            gone.AddComponent<BoxCollider>().Enabled = false;
        })]);
        runtime.Scenes.LoadNow("Marked");
        var scan = new SceneScan();

        fake.Enabled = false;
        scan.Scan(runtime);
        Assert.Equal(2, scan.Runners.Count);
        Assert.Single(scan.Runners, r => r.IsPlayer);
        Assert.Same(player, scan.PlayerRunner);
        Assert.Single(scan.Finishes);
        Assert.Equal(SurfaceLook.Ghost, Assert.Single(scan.Meshes).Look);

        fake.Enabled = true;
        scan.Scan(runtime);
        Assert.Equal(SurfaceLook.Hazard, Assert.Single(scan.Meshes).Look);
    }

    [Fact]
    public void The_view_is_the_scene_camera_or_a_chase_behind_and_above_the_player()
    {
        using var runtime = new EngineRuntime();
        Transform runner = null!;
        Camera camera = null!;
        runtime.Scenes.SetBuildList([new CodeScene("View", s =>
        {
            runner = s.CreateObject("Runner").Transform;
            runner.Position = new Vector3(2, 0, 30);
            runner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // heading +X
            var eye = s.CreateObject("Eye");
            eye.Transform.Position = new Vector3(0, 10, 0);
            camera = eye.AddComponent<Camera>();
            camera.FieldOfView = 40;
        })]);
        runtime.Scenes.LoadNow("View");

        var chase = ViewPoint.Chase(runner, null);
        Assert.True(chase.Position.Y > 4, "The chase view looks down from above.");
        Assert.True(Vector3.Dot(chase.Position - runner.Position, Vector3.UnitX) < -5, "The chase view sits behind the runner.");
        Assert.True(Vector3.Dot(chase.Forward, Vector3.UnitX) > 0.5f, "The chase view looks along the runner's heading.");

        var fromCamera = ViewPoint.FromCamera(camera);
        Assert.Equal(new Vector3(0, 10, 0), fromCamera.Position);
        Assert.Equal(Vector3.UnitZ, fromCamera.Forward);
        Assert.Equal(40f, fromCamera.FieldOfView);
        Assert.Equal(camera.BackgroundColor, fromCamera.Background);
    }

    [Fact]
    public void Each_skin_keeps_one_colour_and_the_player_stands_out()
    {
        var a = Palette.SkinColor("runner-a");
        var b = Palette.SkinColor("runner-b");
        var c = Palette.SkinColor("runner-c");
        Assert.Equal(3, new HashSet<ColorRgba> { a, b, c }.Count);
        Assert.Equal(Palette.SkinColor("runner-zebra"), Palette.SkinColor("runner-zebra"));
        Assert.DoesNotContain(Palette.Player, new[] { a, b, c, Palette.SkinColor("runner"), Palette.SkinColor("runner-zebra") });
    }

    private static int CountObjects(EngineRuntime runtime)
    {
        int n = 0;
        void Walk(Transform t)
        {
            n++;
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var scene in runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) Walk(root.Transform);
        }
        foreach (var root in runtime.Scenes.Kept.RootObjects) Walk(root.Transform);
        return n;
    }
}
