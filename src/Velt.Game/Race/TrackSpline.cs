using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>Exposes the level's track: the one spline path every runner follows and is ranked on.</summary>
public sealed class BaseSpline : Singleton<BaseSpline>
{
    [Required] public SplinePath SplinePath = null!;

    protected override void OnAwakeEvent()
    {
        // An author who leaves the field empty means the path on this same object.
        if (!IsAlive(SplinePath)) SplinePath = SceneObject.GetComponent<SplinePath>()!;
    }
}

/// <summary>One platform piece's stretch of track: guide points, or a spline path of its own.</summary>
public sealed class PlatformInfo : Component
{
    public Transform[] Points = [];
    public SplinePath? Spline;

    protected override void OnCreated()
    {
        if (!IsAlive(Spline)) Spline = SceneObject.GetComponent<SplinePath>();
    }
}

/// <summary>
/// Composes the track from the platforms, in order. An authoring command: the running game never
/// calls <see cref="SetSpline"/>; the level file keeps the path it leaves.
/// </summary>
public sealed class SplineManager : Component
{
    [Authored] private PlatformInfo[] platformInfos = [];
    [Authored, Required] private SplinePath splinePath = null!;

    /// <summary>Appends every platform's points to the track path (it is not cleared first), then rebuilds it.</summary>
    public void SetSpline()
    {
        foreach (var platform in platformInfos)
        {
            var own = platform.Spline;
            if (!IsAlive(own))
            {
                foreach (var point in platform.Points)
                {
                    int n = splinePath.PointCount;
                    splinePath.SetPoint(n, SplinePoint.FromPosition(point.Position), Space.World);
                }
            }
            else
            {
                for (int i = 0; i < own.PointCount; i++)
                {
                    var copy = own.GetPoint(i, Space.World);
                    int n = splinePath.PointCount;
                    splinePath.SetPoint(n, copy, Space.World);
                }
            }
        }
        splinePath.Rebuild();
    }
}
