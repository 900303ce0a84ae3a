/*
 * Checks how SplineManager collects the platforms' points into the track's path and how BaseSpline
 * finds its path. The platforms are moved, turned and scaled, so a point copied without its full
 * transform ends up in the wrong place. SetSpline is called by hand once the scene is loaded, and
 * the result is read in world space.
 */
using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Race;

public sealed class TrackSplineTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes the guide points children of the platform, so its position, rotation and scale all
    /// apply to them. The uneven scale of 2, 1, 2 makes a missed scale visible in X and Z.
    /// </summary>
    private static PlatformInfo GuidePlatform(Scene s, string name, Vector3 at, Quaternion rotation, params Vector3[] points)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = new Vector3(2, 1, 2);
        var info = o.AddComponent<PlatformInfo>();
        info.Points = [.. points.Select((p, i) =>
        {
            var child = s.CreateObject($"{name}-p{i}", o.Transform);
            child.Transform.LocalPosition = p;
            return child.Transform;
        })];
        return info;
    }

    [Fact]
    public void Set_spline_appends_platform_points_in_order_at_world_positions_after_what_the_path_held()
    {
        SplineManager manager = null!;
        SplinePath track = null!, own = null!;
        _f.Load(new CodeScene("Level1", s =>
        {
            var trackObj = s.CreateObject("track");
            track = trackObj.AddComponent<SplinePath>();
            // A point the path holds beforehand; it must survive and stay first.
            track.SetPoint(0, SplinePoint.FromPosition(new Vector3(0, 0, -5)));

            var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            var a = GuidePlatform(s, "a", new Vector3(0, 0, 0), turned, new Vector3(0, 0, 1), new Vector3(0, 0, 2));

            var bObj = s.CreateObject("b");
            bObj.Transform.LocalPosition = new Vector3(0, 0, 10);
            own = bObj.AddComponent<SplinePath>();
            var curved = SplinePoint.FromPosition(new Vector3(1, 0, 0)) with { Size = 3, Type = SplinePointType.Broken, TangentOut = new Vector3(1, 0, 2) };
            // Stored relative to "b", which stands at Z 10, so the world position expected later
            // is (1, 0, 10).
            own.SetPoint(0, curved, Space.Local);
            var b = bObj.AddComponent<PlatformInfo>();
            b.Points = [s.CreateObject("ignored").Transform]; // a platform with its own path uses only that

            // Two platforms that add nothing: one has neither points nor a path, the other has a
            // path without points, which still takes precedence over its Points list.
            var empty = s.CreateObject("empty").AddComponent<PlatformInfo>();
            var ownless = s.CreateObject("ownless");
            ownless.AddComponent<SplinePath>();
            var withEmptyPath = ownless.AddComponent<PlatformInfo>();
            withEmptyPath.Points = [s.CreateObject("also ignored").Transform];

            manager = s.CreateObject("manager").AddComponent<SplineManager>()
                .With("platformInfos", new[] { a, b, empty, withEmptyPath })
                .With("splinePath", track);
        }));

        manager.SetSpline();
        var points = track.GetPoints(Space.World);
        // One point held before, two from "a", one from "b" and none from the last two.
        Assert.Equal(4, points.Length);
        AssertClose(new Vector3(0, 0, -5), points[0].Position);
        AssertClose(new Vector3(2, 0, 0), points[1].Position); // local (0,0,1) scaled by 2, turned to +X
        AssertClose(new Vector3(4, 0, 0), points[2].Position);
        // Compares the whole point, not just its position, so a plain guide point must carry the
        // same size, type and tangents that FromPosition gives.
        Assert.Equal(SplinePoint.FromPosition(points[1].Position) with { Position = points[1].Position }, points[1] with { Position = points[1].Position });
        AssertClose(new Vector3(1, 0, 10), points[3].Position);
        Assert.Equal((3f, SplinePointType.Broken), (points[3].Size, points[3].Type));
        // A tangent is a position, not a direction, so it shifts with its object: (1, 0, 2) plus
        // 10 in Z.
        AssertClose(new Vector3(1, 0, 12), points[3].TangentOut);

        manager.SetSpline(); // runs again: appends every platform's points again
        // The path is not cleared first, so 4 points plus another 3 from the platforms make 7.
        // Whoever calls SetSpline must do so once per path to avoid doubled points.
        Assert.Equal(7, track.PointCount);
    }

    /// <summary>
    /// Turning by a float quarter circle leaves tiny rounding errors, so positions are compared by
    /// distance instead of exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_base_spline_takes_the_path_on_its_own_object_when_none_is_authored()
    {
        SplinePath path = null!;
        _f.Load(new CodeScene("Level1", s =>
        {
            var o = s.CreateObject("track");
            path = o.AddComponent<SplinePath>();
            // Added after the path and given none of its own, so it has to look on its own object;
            // Instance is read right after the load, with no frame run.
            o.AddComponent<BaseSpline>();
        }));
        Assert.Same(path, BaseSpline.Instance.SplinePath);
    }
}
