/*
 * Exercises the renderer's calculations without drawing anything. Each test builds its own input,
 * either plain values or a small scene loaded into an EngineRuntime, runs one calculation and
 * compares the arrays, lists or rectangles it leaves. Scenes are filled in by a callback that runs
 * on LoadNow, so objects captured from it are usable after that call. Several tests run the same
 * ribbon, batches or scan twice, which also checks that a second run replaces the first one's
 * results. The helpers pose a figure, lay a straight path, search the ribbon's edges and count
 * scene objects.
 */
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
    /// <summary>
    /// Poses the whole figure into a fresh buffer and picks one part's position out of its local
    /// matrix. The buffer has room for MaxParts because the number of parts depends on the state,
    /// as with the stars of a stunned figure.
    /// </summary>
    private static Vector3 PartCentre(in PoseInput input, int part)
    {
        var parts = new RunnerPart[RunnerPose.MaxParts];
        RunnerPose.Compute(input, parts);
        return parts[part].Local.Translation;
    }

    /// <summary>
    /// Indices into the full figure's part list; the other leg follows at LegLeft + 1. A far figure
    /// has its own order, with the head at 1 but the legs' block at 2.
    /// </summary>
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
        // The two poses differ in StateTime alone, 1.0 against 1.3, so movement of the leg between
        // them comes from the animation and not from another input.
        var now = new PoseInput(state, speed, crawl, 1.0f, 0f);
        var later = now with { StateTime = 1.3f };
        var parts = new RunnerPart[RunnerPose.MaxParts];
        int count = RunnerPose.Compute(now, parts);

        float legMoved = Vector3.Distance(PartCentre(now, LegLeft), PartCentre(later, LegLeft));
        Assert.Equal(legsSwing, legMoved > 0.1f);
        float headHeight = PartCentre(now, Head).Y;
        // The upper limit tells standing (2.0) from crawling (0.9) and lying dead (0.6); the lower
        // one keeps the head from sinking into the ground.
        Assert.InRange(headHeight, 0.05f, headBelow);
        // Seven body parts come first and the stars follow from index 7, which is where the loop
        // below starts.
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

        // Compute returns how many parts it wrote. The buffer is longer than that, hence the
        // Take(FarParts) in the checks below.
        Assert.Equal(RunnerPose.FarParts, RunnerPose.Compute(input, far, far: true));
        Assert.Equal([PartShape.Box, PartShape.Ball, PartShape.Box], far.Take(RunnerPose.FarParts).Select(p => p.Shape));
        Assert.Equal([PartPaint.Shirt, PartPaint.Skin, PartPaint.Shorts], far.Take(RunnerPose.FarParts).Select(p => p.Paint));
        // Body and head stand where the full figure's do; the legs' block lies between its two legs.
        Assert.True(Vector3.Distance(near[0].Local.Translation, far[0].Local.Translation) < 0.01f);
        Assert.True(Vector3.Distance(near[Head].Local.Translation, far[1].Local.Translation) < 0.01f);
        // The midpoint of the two legs stays nearly put while they swing apart, so one block can
        // stand for both. The tolerance is wider than for body and head because the block is an
        // approximation.
        var legs = (near[LegLeft].Local.Translation + near[LegLeft + 1].Local.Translation) / 2;
        Assert.True(Vector3.Distance(legs, far[2].Local.Translation) < 0.15f, $"legs at {far[2].Local.Translation}, between {legs}");
    }

    [Fact]
    public void Instances_go_only_into_the_passes_that_can_see_them()
    {
        // The eye sits at the origin looking along +Z with a far plane at 100, while the sun's box
        // is centred on the origin and seen from straight above. The two volumes overlap near the
        // origin, so an instance can be in both, in one or in neither.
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
        // It stands where the first cube does, inside both volumes, so castShadows is the one
        // thing that can keep it out of the shadow pass.
        batches.Add(MeshSlot.Sphere, ColorRgba.White, Matrix4x4.CreateTranslation(0, 0, 2), castShadows: false);

        var cube = Assert.Single(Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]), b => b.Mesh == MeshSlot.Cube);
        // Instance matrices are stored transposed, so they are transposed back before the
        // translation is read. The cube scaled by 8 at z = -3 spans -7 to 1 and so reaches in
        // front of the eye, though its centre is behind it.
        Assert.Equal(new[] { 2f, 40f, -3f }, cube.Transforms.Take(cube.Count).Select(m => Matrix4x4.Transpose(m).Translation.Z));
        // Cubes cast through the depth cube, in a bucket of their own.
        var shadows = Assert.Single(Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]), b => b.Mesh == MeshSlot.DepthCube);
        Assert.Equal(0, cube.ShadowCount);
        // The sun's box takes the cube at -2 that the eye can't see and leaves out the one at 40
        // that it can: each pass is culled by its own volume.
        Assert.Equal(new[] { 2f, -2f, -3f }, shadows.ShadowTransforms.Take(shadows.ShadowCount).Select(m => Matrix4x4.Transpose(m).Translation.Z));
        var ball = Assert.Single(Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]), b => b.Mesh == MeshSlot.Sphere);
        Assert.Equal((1, 0), (ball.Count, ball.ShadowCount));
        // Three cubes and one sphere are in view; the three shadow instances are not part of this
        // count.
        Assert.Equal(4, batches.InstanceCount);

        // Without volumes everything is drawn in both passes.
        batches.Clear();
        batches.Add(MeshSlot.Cube, ColorRgba.White, Matrix4x4.CreateTranslation(0, 0, -500));
        // The bucket objects fetched before Clear are read again here, so this also relies on
        // Clear emptying buckets and keeping them, not making new ones.
        Assert.Equal((1, 1), (cube.Count, shadows.ShadowCount));
    }

    [Fact]
    public void The_run_cycle_quickens_with_the_speed_parameter()
    {
        // At double speed the leg reaches at a given time what it reaches at normal speed in twice the time.
        var slow = PartCentre(new PoseInput("Run", 1f, false, 0.15f, 0f), LegLeft);
        var fast = PartCentre(new PoseInput("Run", 2f, false, 0.075f, 0f), LegLeft);
        Assert.Equal(slow.Z, fast.Z, 0.01f);
        // Guards the equality above, which a leg that ignored speed and time would pass as well:
        // at the same 0.075 s the slower run must be visibly elsewhere.
        Assert.NotEqual(PartCentre(new PoseInput("Run", 1f, false, 0.075f, 0f), LegLeft).Z, fast.Z, 0.05f);
    }

    /// <summary>
    /// Loads a scene holding one path from z = 0 to the given length, at x = 0 and height 1. The
    /// path variable is filled while LoadNow runs the callback, so it must not be read earlier. The
    /// caller owns the runtime and has to keep it alive while it uses the path.
    /// </summary>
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

    [Theory]
    // An untextured road breaks its runs where its two-unit tiles change shade.
    [InlineData(false, 10)]
    [InlineData(true, 5)]
    public void The_road_follows_the_path_at_its_width_with_every_face_turned_outwards(bool textured, int runs)
    {
        using var runtime = new EngineRuntime();
        var path = StraightPath(runtime, 20f);
        var ribbon = new TrackRibbon();
        ribbon.Build(path, textured);

        // Twenty units in 40 segments makes each step half a unit long.
        Assert.Equal(40, ribbon.Segments);
        // A straight road is one run a chunk (or a tile): five quads, not five a step.
        Assert.Equal(runs * TrackRibbon.RunVertices, ribbon.VertexCount);
        // The minimum height is that of the path, not of the road's underside, which may lie up to
        // Depth lower.
        Assert.Equal(1f, ribbon.MinHeight, 1e-4f);
        float minX = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        // The ribbon has no index list: each three vertices in a row are one triangle.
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
        // The path runs along x = 0, so the outermost vertices must lie half the width to either
        // side.
        Assert.Equal(-TrackRibbon.Width / 2, minX, 1e-3f);
        Assert.Equal(TrackRibbon.Width / 2, maxX, 1e-3f);
        Assert.Equal(20f, maxZ, 1e-3f);

        // The road goes out in chunks, one after the other, each inside the sphere it is culled by.
        int next = 0;
        // Each chunk must begin where the last one ended and the final one must end at
        // VertexCount. A gap would leave road undrawn and an overlap would draw it twice.
        for (int c = 0; c < ribbon.ChunkCount; c++)
        {
            var (first, count, centre, radius) = ribbon.Chunk(c);
            Assert.Equal(next, first);
            next += count;
            for (int i = first; i < first + count; i++) Assert.True(Vector3.Distance(ribbon.Positions[i], centre) <= radius + 1e-4f);
        }
        Assert.Equal((40 / TrackRibbon.ChunkSegments, ribbon.VertexCount), (ribbon.ChunkCount, next));

        // A path left with one point has no road.
        path.Clear();
        path.SetPoint(0, SplinePoint.FromPosition(Vector3.Zero));
        // The ribbon still holds the 20-unit road here, so zero counts show that Build drops old
        // geometry even when it has nothing to put in its place.
        ribbon.Build(path);
        Assert.Equal((0, 0), (ribbon.VertexCount, ribbon.ChunkCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Merged_runs_keep_every_sample_of_the_road_its_texture_coordinates_and_kerb_blocks(bool textured)
    {
        using var runtime = new EngineRuntime();
        SplinePath path = null!;
        runtime.Scenes.SetBuildList([new CodeScene("Track", s =>
        {
            path = s.CreateObject("Track").AddComponent<SplinePath>();
            // A straight, a climbing bend, a narrowing and a straight again.
            var points = new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 15), new Vector3(0, 1, 30), new Vector3(0, 1, 45), new Vector3(6, 3, 57), new Vector3(6, 3, 70), new Vector3(6, 3, 85), new Vector3(6, 3, 100) };
            for (int i = 0; i < points.Length; i++)
            {
                var point = SplinePoint.FromPosition(points[i]);
                if (i == 6) point.Size = 0.6f;
                path.SetPoint(i, point);
            }
        })]);
        runtime.Scenes.LoadNow("Track");
        var ribbon = new TrackRibbon();
        ribbon.Build(path, textured);
        // The width between the two kerb stripes at full size. It is also the length of road over
        // which the surface's v grows by one.
        float surface = TrackRibbon.Width - (2 * TrackRibbon.StripeWidth);
        // The straights merge; the bend and the narrowing keep most of their steps.
        Assert.InRange(ribbon.VertexCount, ribbon.Segments * TrackRibbon.RunVertices / 5, ribbon.Segments * TrackRibbon.RunVertices * 3 / 4);

        // In texture coordinates, u = 0 marks the inner edge on the side away from Right, and
        // KerbU the outer edge of the same side. The exact comparison works while Build stores
        // these values unrounded.
        var surfaceEdges = Edges(ribbon, u => u == 0f);
        var kerbEdges = Edges(ribbon, u => u == TrackRibbon.KerbU);
        // Both ends count, so there is one sample more than there are segments.
        for (int k = 0; k <= ribbon.Segments; k++)
        {
            // The cast keeps k / Segments from being an integer division, which would give 0 for
            // all samples but the last.
            var s = path.Evaluate((double)k / ribbon.Segments);
            // The point's Size scales the half width but not the stripe: where Size is 0.6 the
            // road narrows and the kerb keeps its full StripeWidth.
            var outer = s.Position - (s.Right * TrackRibbon.Width * 0.5f * s.Size);
            var inner = outer + (s.Right * TrackRibbon.StripeWidth);
            float along = k * TrackRibbon.Step;
            // Where the sample lies on the merged edge, and what the texture coordinate is there.
            var (gap, v) = Nearest(surfaceEdges, inner);
            Assert.True(gap <= TrackRibbon.Tolerance + 1e-4f, $"sample {k} lies {gap} off the road's surface");
            // The divisor is the full-size surface width even where the road narrows, so v follows
            // distance along the path alone and the texture does not slide or stretch lengthwise.
            Assert.Equal(along / surface, v, 1e-3f);
            (gap, v) = Nearest(kerbEdges, outer);
            Assert.True(gap <= TrackRibbon.Tolerance + 1e-4f, $"sample {k} lies {gap} off the kerb");
            // On the kerb, v grows by one for every two blocks, whatever the road's width.
            Assert.Equal(along / (2 * TrackRibbon.KerbBlock), v, 1e-3f);
        }

        // An untextured road keeps its tiles: no surface triangle spans two, and each has its tile's shade.
        if (textured) return;
        // Both shades go through the same conversion as the drawn colours, so they can be compared
        // byte for byte with the ribbon's colour array.
        var light = Palette.ToRaylib(Palette.Road);
        var dark = Palette.ToRaylib(Palette.Shade(Palette.Road, 0.93f));
        for (int i = 0; i < ribbon.VertexCount; i += 3)
        {
            // A negative u marks a vertex that is not on the road's surface, and such triangles
            // have no tile shade to check.
            if (ribbon.TexCoords[i].X < 0) continue;
            var vs = new[] { ribbon.TexCoords[i].Y, ribbon.TexCoords[i + 1].Y, ribbon.TexCoords[i + 2].Y };
            // Multiplying v by the surface width gives back the distance. The small addition stops
            // rounding from choosing the tile before: a start stored as 1.9999 with two-unit tiles
            // gives 0.99995 + 0.001, which floors to 1 and not 0.
            int tile = (int)MathF.Floor((vs.Min() * surface / TrackRibbon.TileLength) + 1e-3f);
            Assert.True(vs.Max() * surface <= ((tile + 1) * TrackRibbon.TileLength) + 1e-3f, $"triangle {i / 3} spans two tiles");
            var shade = (tile & 1) == 0 ? light : dark;
            // Colours take four bytes a vertex, hence i * 4. The triangle's first vertex is
            // compared, without its alpha.
            Assert.Equal((shade.R, shade.G, shade.B), (ribbon.Colors[i * 4], ribbon.Colors[(i * 4) + 1], ribbon.Colors[(i * 4) + 2]));
        }
    }

    /// <summary>The triangle edges of the ribbon whose two ends both have a u that <paramref name="pick"/> accepts, with their v.</summary>
    private static List<(Vector3 A, Vector3 B, float VA, float VB)> Edges(TrackRibbon ribbon, Func<float, bool> pick)
    {
        var edges = new List<(Vector3, Vector3, float, float)>();
        for (int i = 0; i < ribbon.VertexCount; i += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = i + e, b = i + ((e + 1) % 3);
                // Both ends have to match, which leaves out the edges that cross the road. An edge
                // shared by two triangles is listed twice, which does not matter to a search for
                // the nearest.
                if (pick(ribbon.TexCoords[a].X) && pick(ribbon.TexCoords[b].X)) edges.Add((ribbon.Positions[a], ribbon.Positions[b], ribbon.TexCoords[a].Y, ribbon.TexCoords[b].Y));
            }
        }
        return edges;
    }

    /// <summary>The distance from <paramref name="point"/> to the nearest edge and the v interpolated at the nearest point.</summary>
    private static (float Gap, float V) Nearest(List<(Vector3 A, Vector3 B, float VA, float VB)> edges, Vector3 point)
    {
        // With no edges to search, the gap stays at its huge start value, so the caller's gap
        // check fails before the NaN is compared.
        float best = float.MaxValue, v = float.NaN;
        foreach (var (a, b, va, vb) in edges)
        {
            var ab = b - a;
            // Projects the point onto the edge's line and clamps to its ends. For an edge from z =
            // 0 to 4 and a point at z = 3, t is 0.75, and v values of 0 and 2 give 1.5. A
            // zero-length edge yields NaN, which never compares as smaller and so is passed over.
            float t = Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
            float gap = Vector3.Distance(point, a + (ab * t));
            if (gap < best) (best, v) = (gap, va + ((vb - va) * t));
        }
        return (best, v);
    }

    [Fact]
    public void A_shadow_can_land_only_down_sun_of_a_caster()
    {
        var batches = new InstanceBatches();
        batches.Clear();
        // This is the way the light travels, downwards, and not the way to the sun; the landing
        // point below depends on its negative Y.
        var sun = Vector3.Normalize(new Vector3(0.45f, -1f, 0.5f));
        var caster = new Vector3(0, 2, 0);
        batches.Add(MeshSlot.Cube, ColorRgba.White, Matrix4x4.CreateTranslation(caster));
        // Where the ray from the caster along the sun meets the ground.
        var landing = caster + (sun * (2f / -sun.Y));
        // From height 2 the ray comes down at (0.9, 0, 1), so a small sphere there is in the
        // shadow's path.
        Assert.True(batches.ShadowCanLand(landing, 0.1f, sun, 0f));
        // The sun leans along z, so a shift of 1.2 in z is about 1.09 away from the ray and the
        // shift of 2 below about 1.82. The edge of the reach for a sphere of radius 0.5 lies
        // between the two.
        Assert.True(batches.ShadowCanLand(landing + new Vector3(0, 0, 1.2f), 0.5f, sun, 0f));
        Assert.False(batches.ShadowCanLand(landing + new Vector3(0, 0, 2f), 0.5f, sun, 0f));
        // A margin widens the reach.
        Assert.True(batches.ShadowCanLand(landing + new Vector3(0, 0, 2f), 0.5f, sun, 0.8f));
        // Nothing up-sun of the caster is shaded by it.
        Assert.False(batches.ShadowCanLand(caster - (sun * 5f), 0.5f, sun, 0f));
        // A mesh that casts no shadow is no caster; a cleared frame has none.
        batches.Clear();
        batches.Add(MeshSlot.Cube, ColorRgba.White, Matrix4x4.CreateTranslation(caster), castShadows: false);
        Assert.False(batches.ShadowCanLand(landing, 0.1f, sun, 0f));
        // AddShadow puts in a caster without a drawn instance, and that alone is enough to turn
        // the answer around.
        batches.AddShadow(MeshSlot.DepthCube, Matrix4x4.CreateTranslation(caster));
        Assert.True(batches.ShadowCanLand(landing, 0.1f, sun, 0f));
    }

    [Theory]
    [InlineData(LabelAnchor.TopLeft, 100f, 50f)]
    [InlineData(LabelAnchor.Center, 80f, 40f)]
    [InlineData(LabelAnchor.BottomRight, 60f, 30f)]
    [InlineData(LabelAnchor.Right, 60f, 40f)]
    public void Text_is_placed_by_its_anchor(LabelAnchor anchor, float x, float y)
    {
        // The anchor decides how much of the 40 x 20 size is taken off (100, 50): nothing for
        // TopLeft, half of each for Center, all of it for BottomRight, and for Right the full
        // width but half the height.
        var topLeft = ScreenLayout.TopLeft(new Vector2(100, 50), new Vector2(40, 20), anchor);
        Assert.Equal(new Vector2(x, y), topLeft);
    }

    [Fact]
    public void Panel_rectangles_flip_from_bottom_up_to_top_down()
    {
        var r = ScreenLayout.ToWindow(new ScreenRect(10, 600, 200, 100), 720);
        // The window's y is measured to the rectangle's top edge: 720 - 600 - 100 = 20. Leaving
        // out the height would give the bottom edge instead.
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
        // Counted after the frames have run and right before the scan, so a difference at the end
        // can come from the scan alone.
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
        // The first row of the world matrix is the box's X axis scaled by its width, so its length
        // is 7 however the obstacle is turned.
        Assert.All(obstacles, o => Assert.Equal(7f, new Vector3(o.World.M11, o.World.M12, o.World.M13).Length(), 1e-3f));
        // Reading the scene made nothing new: no singleton lookups behind the renderer's back.
        Assert.Equal(before, CountObjects(race.Runtime));
    }

    [Fact]
    public void Obstacle_boxes_without_a_mesh_show_and_runners_without_a_mesh_get_a_figure()
    {
        using var runtime = new EngineRuntime();
        // The layer has to be defined first because objects are assigned its number, while the
        // scan knows it by name.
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

        // A single mesh means that the collider outside the obstacle layer, the inactive sphere
        // and the runner's own object added none.
        var wallItem = Assert.Single(scan.Meshes);
        Assert.Equal(PrimitiveKind.Cube, wallItem.Kind);
        Assert.Equal(new Vector3(0, 0, 10), wallItem.World.Translation);
        // The wall is not turned, so M11 is its width of 4 directly.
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

        // Disabled, the marked wall must still be listed, as a ghost, while the unmarked box that
        // is also disabled must be missing. The single mesh below proves both.
        fake.Enabled = false;
        scan.Scan(runtime);
        Assert.Equal(2, scan.Runners.Count);
        Assert.Single(scan.Runners, r => r.IsPlayer);
        Assert.Same(player, scan.PlayerRunner);
        Assert.Single(scan.Finishes);
        Assert.Equal(SurfaceLook.Ghost, Assert.Single(scan.Meshes).Look);

        fake.Enabled = true;
        // The same scan object runs again. Results added to the old ones would make two meshes and
        // fail the check for a single one.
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
            // An unturned transform faces +Z, and a quarter turn about Y swings that to +X, so
            // "behind the runner" below means a smaller x.
            runner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // heading +X
            var eye = s.CreateObject("Eye");
            eye.Transform.Position = new Vector3(0, 10, 0);
            camera = eye.AddComponent<Camera>();
            camera.FieldOfView = 40;
        })]);
        runtime.Scenes.LoadNow("View");

        var chase = ViewPoint.Chase(runner, null);
        Assert.True(chase.Position.Y > 4, "The chase view looks down from above.");
        // The offset from the runner is measured along its heading: below -5 is more than five
        // units behind.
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
        // A set drops equal colours, so three entries mean that the three names got three
        // different ones.
        Assert.Equal(3, new HashSet<ColorRgba> { a, b, c }.Count);
        Assert.Equal(Palette.SkinColor("runner-zebra"), Palette.SkinColor("runner-zebra"));
        Assert.DoesNotContain(Palette.Player, new[] { a, b, c, Palette.SkinColor("runner"), Palette.SkinColor("runner-zebra") });
    }

    /// <summary>
    /// Counts every transform in the loaded scenes, children included, and then those under the
    /// Kept roots, which are walked separately. The test compares two such totals, so an object
    /// added in either place shows up.
    /// </summary>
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
