/*
 * Checks the geometry of a spline path: how fractions map to positions by length, how point types
 * shape the curve, and how points convert between world and local space. Most tests build a
 * SplineTestScene, set points through its Path and compare Evaluate, Project and Length with
 * figures worked out by hand. Another compares the fast interval lookup with a full search. The
 * last two cover edits after a first evaluation and paths too short to have a length.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Engine.Tests.Splines;

public class SplinePathTests
{
    [Fact]
    public void Plain_points_on_a_line_give_a_straight_path_parametrised_by_length()
    {
        // Uneven spacing: a per-segment parameter would put fraction 0.5 at the second point (x = 1).
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(10, 0, 0));
        var path = scene.Path;

        Assert.Equal(10f, path.Length, 3);
        foreach (var f in new[] { 0, 0.05, 0.25, 0.5, 0.8, 1 })
        {
            var s = path.Evaluate(f);
            VectorAssert.Near(new Vector3((float)(f * 10), 0, 0), s.Position, 0.01f);
            VectorAssert.Near(Vector3.UnitX, s.Direction);
            VectorAssert.Near(Vector3.UnitY, s.Up);
        }
        // Fractions outside 0 to 1 clamp to the ends instead of extrapolating.
        VectorAssert.Near(Vector3.Zero, path.Evaluate(-3).Position);
        VectorAssert.Near(new Vector3(10, 0, 0), path.Evaluate(7).Position);
    }

    public static TheoryData<Vector3[], bool> UnevenPaths => new()
    {
        // Points crowded at one end and far apart at the other: samples of very different spacing.
        { [Vector3.Zero, new(0.2f, 0, 0.1f), new(0.3f, 0.1f, 0.4f), new(15, 2, 30), new(60, 0, 31)], false },
        // Repeated points make intervals of no length, whose starts share one distance.
        { [Vector3.Zero, new(0, 0, 5), new(0, 0, 5), new(0, 0, 5), new(4, 0, 9)], false },
        { [Vector3.Zero, new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], true },
    };

    [Theory]
    [MemberData(nameof(UnevenPaths))]
    public void The_slice_table_finds_the_same_sample_interval_as_a_search_of_the_whole_table(Vector3[] points, bool loop)
    {
        using var scene = new SplineTestScene(points);
        scene.Path.IsLoop = loop;
        // A loop has one more segment, from the last point back to the first: 4 points give 4
        // segments when looped and 3 when open.
        int intervals = (loop ? points.Length : points.Length - 1) * SplinePath.SamplesPerSegment;

        // Both ends, and the smallest positive double, which must still land in the same interval
        // as the search.
        var fractions = new List<double> { 0, 1, double.Epsilon };
        for (int i = 0; i <= 3001; i++) fractions.Add(i / 3001.0);
        // Slice edges and the values either side of them, where rounding could pick a neighbour.
        for (int k = 0; k <= intervals; k++)
        {
            double edge = (double)k / intervals;
            fractions.AddRange([edge, Math.BitDecrement(edge), Math.BitIncrement(edge)]);
        }
        foreach (double f in fractions)
        {
            // The neighbours of the outermost edges fall just below 0 and just above 1, so they
            // are brought back into range before the lookup.
            double fraction = Math.Clamp(f, 0, 1);
            var (sliced, searched) = scene.Path.IntervalsAt(fraction);
            // The R format prints the fraction so that it parses back to the same double, which
            // lets a failing case be replayed exactly.
            Assert.True(sliced == searched, $"at {fraction:R}: {sliced} by slices, {searched} by search");
        }
    }

    [Fact]
    public void Linear_points_make_a_straight_segment_whose_speed_is_evened_out()
    {
        // Handles on the points ease the Bezier parameter at both ends; the length table must undo that.
        using var scene = new SplineTestScene();
        var path = scene.Path;
        foreach (var x in new[] { 0f, 10f })
        {
            var p = SplinePoint.FromPosition(new Vector3(x, 0, 0));
            p.Type = SplinePointType.Linear;
            // An index equal to the count appends, so this builds the path point by point.
            path.SetPoint(path.PointCount, p);
        }

        for (int i = 0; i <= 20; i++)
        {
            Assert.Equal(i * 0.5f, path.Evaluate(i / 20.0).Position.X, 1);
        }
        // Project returns the fraction of the nearest place on the path: (3, 5, 1) is closest to x
        // = 3 on a line of 10, so 0.3.
        Assert.Equal(0.3, path.Project(new Vector3(3, 5, 1)), 2);
    }

    [Theory]
    [InlineData(SplinePointType.Smooth, true)]
    [InlineData(SplinePointType.Linear, false)]
    public void The_curve_passes_through_its_points_smoothly_unless_they_are_linear(SplinePointType type, bool smooth)
    {
        using var scene = new SplineTestScene();
        var path = scene.Path;
        Vector3[] corners = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(20, 0, 10)];
        foreach (var c in corners)
        {
            var p = SplinePoint.FromPosition(c);
            p.Type = type;
            path.SetPoint(path.PointCount, p);
        }

        foreach (var corner in corners)
        {
            // The fractions of the corners depend on the curve's shape, so they are looked up by
            // projection rather than written down.
            double at = path.Project(corner);
            VectorAssert.Near(corner, path.Evaluate(at).Position, 0.02f);
        }
        double second = path.Project(corners[1]);
        // Compares the directions just before and after the second corner: the dot product is near
        // 1 where the curve flows through and near 0 at a right-angled turn. On a path of about 30
        // units, 0.01 is roughly 0.3 units to either side.
        float turn = Vector3.Dot(path.Evaluate(second - 0.01).Direction, path.Evaluate(second + 0.01).Direction);
        if (smooth) Assert.True(turn > 0.95f, $"kink at a smooth point: {turn}");
        else Assert.True(turn < 0.1f, $"no corner at a linear point: {turn}");
        // The three legs between the corners are 10 long, and a curve through the same points
        // cannot be shorter than their sum; the small allowance is for float rounding.
        Assert.True(path.Length >= 30f - 1e-3f);
    }

    [Fact]
    public void Points_set_in_world_space_read_back_in_world_space_under_a_moved_rotated_scaled_parent()
    {
        using var scene = new SplineTestScene();
        var parent = scene.Runtime.Scenes.ActiveScene.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, -2, 3);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        // An uneven scale under two rotations makes positions and normals convert differently, so
        // a mix-up between the two would show.
        parent.LocalScale = new Vector3(2, 3, 0.5f);
        var path = scene.Path;
        path.Transform.SetParent(parent, keepWorld: false);
        path.Transform.LocalPosition = new Vector3(1, 1, 1);
        path.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);

        // The handles lie at (-1, 0, 0) and (1, 0.5, 0) from the position. They are not mirror
        // images, so neither could be rebuilt from the other on reading back.
        var world = new SplinePoint
        {
            Position = new Vector3(3, 4, 5),
            TangentIn = new Vector3(2, 4, 5),
            TangentOut = new Vector3(4, 4.5f, 5),
            Normal = Vector3.Normalize(new Vector3(0.2f, 1, 0.1f)),
            Size = 2.5f,
            Color = new ColorRgba(1, 0, 0, 0.5f),
            Type = SplinePointType.Broken,
        };
        path.SetPoint(0, world);
        path.SetPoint(1, SplinePoint.FromPosition(new Vector3(9, 4, 5)));

        var back = path.GetPoint(0);
        VectorAssert.Near(world.Position, back.Position);
        VectorAssert.Near(world.TangentIn, back.TangentIn);
        VectorAssert.Near(world.TangentOut, back.TangentOut);
        VectorAssert.Near(world.Normal, back.Normal);
        Assert.Equal((world.Size, world.Color, world.Type), (back.Size, back.Color, back.Type));
        VectorAssert.Near(world.Position, path.GetPoints()[0].Position);

        var local = path.GetPoint(0, Space.Local);
        VectorAssert.Near(path.Transform.InverseTransformPoint(world.Position), local.Position);
        // Despite the uneven scale, the normal is handed out at unit length in local space too.
        Assert.Equal(1f, local.Normal.Length(), 4);
        VectorAssert.Near(local.Position, path.GetPoints(Space.Local)[0].Position);

        // Evaluation is in world space too, and lengths are world lengths.
        VectorAssert.Near(world.Position, path.Evaluate(0).Position);
        VectorAssert.Near(new Vector3(9, 4, 5), path.Evaluate(1).Position);
        // The two points are 6 apart in world units, the least the path can measure.
        Assert.True(path.Length >= 6f - 1e-3f);
    }

    [Fact]
    public void Setting_at_the_count_appends_and_past_it_throws()
    {
        using var scene = new SplineTestScene(Vector3.Zero);
        var path = scene.Path;
        int version = path.Version;

        // Index 1 is the count here, so this appends; the next call, at index 0, replaces the
        // first point and leaves the count alone.
        path.SetPoint(1, SplinePoint.FromPosition(Vector3.UnitX));
        path.SetPoint(0, SplinePoint.FromPosition(-Vector3.UnitX));

        Assert.Equal(2, path.PointCount);
        VectorAssert.Near(-Vector3.UnitX, path.GetPoint(0).Position);
        Assert.True(path.Version > version);
        // With two points, index 2 would still append, so 3 is the first index refused. Reading is
        // stricter: GetPoint(2) throws as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.SetPoint(3, SplinePoint.FromPosition(Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => path.SetPoint(-1, SplinePoint.FromPosition(Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => path.GetPoint(2));
        Assert.Equal(2, path.PointCount);
    }

    [Fact]
    public void Edits_and_moves_of_the_path_object_show_in_the_next_evaluation()
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 4));
        var path = scene.Path;
        // Reading the length before the edits makes the path work it out once, so a stale result
        // would show in the later checks.
        Assert.Equal(4f, path.Length, 3);

        path.SetPoint(2, SplinePoint.FromPosition(new Vector3(0, 0, 10)));
        Assert.Equal(10f, path.Length, 3);

        path.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Points are held relative to the path's object, so moving it up by 5 carries the end
        // point along.
        VectorAssert.Near(new Vector3(0, 5, 10), path.Evaluate(1).Position);

        path.Transform.LocalScale = new Vector3(1, 1, 2);
        path.Rebuild();
        // The scale doubles z, so 10 becomes 20.
        Assert.Equal(20f, path.Length, 3);

        path.IsLoop = true;
        // Closing the loop adds a way back of at least 20, and fraction 1 then means the first
        // point again, not the last.
        Assert.True(path.Length >= 40f - 1e-3f);
        VectorAssert.Near(new Vector3(0, 5, 0), path.Evaluate(1).Position);
    }

    [Fact]
    public void A_path_without_length_evaluates_to_its_point_or_its_object()
    {
        using var scene = new SplineTestScene();
        var path = scene.Path;
        path.Transform.LocalPosition = new Vector3(1, 2, 3);

        // With no points the path stands in for its object: length 0, the object's position at a
        // fraction, and projection 0 rather than a division by the length.
        Assert.Equal(0f, path.Length);
        VectorAssert.Near(new Vector3(1, 2, 3), path.Evaluate(0.5).Position);
        Assert.Equal(0, path.Project(Vector3.Zero));

        path.SetPoint(0, SplinePoint.FromPosition(new Vector3(0, 0, 7)), Space.Local);
        Assert.Equal(0f, path.Length);
        // A single local point is placed by the object: (1, 2, 3) + (0, 0, 7) = (1, 2, 10).
        VectorAssert.Near(new Vector3(1, 2, 10), path.Evaluate(0.5).Position);

        path.Clear();
        Assert.Equal(0, path.PointCount);
        VectorAssert.Near(new Vector3(1, 2, 3), path.Evaluate(1).Position);
    }
}
