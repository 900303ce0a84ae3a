/*
 * Builds a running engine with a spline path and an empty runner object, so that spline tests can
 * attach followers and advance physics by an exact count. The constructor fills the path in
 * argument order, AddFollower puts a follower on the runner, and RunSteps moves time on. The scene
 * owns the runtime, so disposing the scene ends it.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Engine.Tests.Splines;

/// <summary>A fresh runtime with a path object and a runner object in it.</summary>
internal sealed class SplineTestScene : IDisposable
{
    public SplineTestScene(params Vector3[] points)
    {
        Runtime = new EngineRuntime();
        Path = Runtime.Scenes.ActiveScene.CreateObject("track").AddComponent<SplinePath>();
        foreach (var p in points) Path.SetPoint(Path.PointCount, SplinePoint.FromPosition(p));
        Runner = Runtime.Scenes.ActiveScene.CreateObject("runner");
    }

    public EngineRuntime Runtime { get; }
    public SplinePath Path { get; }
    public SceneObject Runner { get; }

    public SplineFollower AddFollower(float speed, bool follow = true)
    {
        var follower = Runner.AddComponent<SplineFollower>();
        follower.FollowSpeed = speed;
        follower.Follow = follow;
        follower.Spline = Path;
        return follower;
    }

    /// <summary>Runs frames of 1/60 s until the clock has made <paramref name="steps"/> more physics steps.</summary>
    public void RunSteps(int steps)
    {
        long until = Runtime.Clock.PhysicsStepCount + steps;
        while (Runtime.Clock.PhysicsStepCount < until) Runtime.RunFrame(1 / 60.0);
        // One frame could make several steps and overshoot the target; this fails then, so callers
        // can rely on the exact count.
        Assert.Equal(until, Runtime.Clock.PhysicsStepCount);
    }

    public void Dispose() => Runtime.Dispose();
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
