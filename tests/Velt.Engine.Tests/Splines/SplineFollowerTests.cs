/*
 * Drives SplineFollower through a SplineTestScene, which supplies a path, a runner object and
 * fixed physics steps, and compares progress and position with distances worked out by hand. The
 * figures rest on a step of 0.02 s: 50 steps make one second, so speed 5 covers 0.1 units a step.
 * Progress is a fraction of the path's length from 0 to 1, which is why expected distances are
 * divided by Path.Length.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Engine.Tests.Splines;

public class SplineFollowerTests
{
    [Fact]
    public void Following_moves_the_speed_times_the_time_along_the_path()
    {
        // The points lie 4 and then 16 units apart, so progress that went by point index instead
        // of distance would miss the expected 5 units.
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, 20));
        var follower = scene.AddFollower(5);

        scene.RunSteps(50);

        VectorAssert.Near(new Vector3(0, 0, 5), scene.Runner.Transform.Position, 0.01f);
        Assert.Equal(5 / scene.Path.Length, follower.Progress, 4);
    }

    [Fact]
    public void Speed_along_a_curve_stays_constant()
    {
        using var scene = new SplineTestScene(
            Vector3.Zero, new Vector3(10, 0, 2), new Vector3(12, 3, 12), new Vector3(4, 0, 20), new Vector3(30, 0, 22));
        scene.AddFollower(5);

        var last = scene.Runner.Transform.Position;
        for (int i = 0; i < 200; i++)
        {
            scene.RunSteps(1);
            var now = scene.Runner.Transform.Position;
            // Speed 5 for 0.02 s is 0.1 units along the curve. The straight distance measured here
            // cuts the bend and so comes out slightly shorter, hence more room below (3%) than
            // above (1%).
            Assert.InRange(Vector3.Distance(last, now), 0.1f * 0.97f, 0.1f * 1.01f);
            last = now;
        }
    }

    [Fact]
    public void Following_stops_at_the_end_and_backwards_at_the_start()
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 3));
        var follower = scene.AddFollower(50);

        // At speed 50 a step covers 1 unit, so ten steps would overrun the 3-unit path; progress
        // has to be held at exactly 1, and at exactly 0 on the way back.
        scene.RunSteps(10);
        Assert.Equal(1, follower.Progress);
        VectorAssert.Near(new Vector3(0, 0, 3), scene.Runner.Transform.Position);

        follower.FollowSpeed = -50;
        scene.RunSteps(10);
        Assert.Equal(0, follower.Progress);
        VectorAssert.Near(Vector3.Zero, scene.Runner.Transform.Position);
    }

    [Fact]
    public void Offset_moves_the_object_sideways_and_up_and_it_faces_along_the_path()
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 10));
        var follower = scene.AddFollower(5);

        // Setting the offset moves the object at once, before a step has run. X goes along the
        // path's right and Y up; the 20 steps that follow add 2 units along Z and leave the offset
        // unchanged.
        follower.Offset = new Vector2(2, 0.5f);
        VectorAssert.Near(new Vector3(2, 0.5f, 0), scene.Runner.Transform.Position);
        scene.RunSteps(20);

        VectorAssert.Near(new Vector3(2, 0.5f, 2), scene.Runner.Transform.Position, 0.01f);
        VectorAssert.Near(Vector3.UnitZ, scene.Runner.Transform.Forward);
        VectorAssert.Near(Vector3.UnitX, scene.Runner.Transform.Right);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_disabled_follower_or_one_not_following_stays_put(bool enabled, bool follow)
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 10));
        var follower = scene.AddFollower(5, follow);
        follower.Enabled = enabled;

        scene.RunSteps(20);

        Assert.Equal(0, follower.Progress);
        VectorAssert.Near(Vector3.Zero, scene.Runner.Transform.Position);
        // With both switches on, ten steps cover 1 unit from the start: the time spent standing
        // still is not caught up.
        follower.Enabled = true;
        follower.Follow = true;
        scene.RunSteps(10);
        Assert.Equal(1f, scene.Runner.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_start_position_places_the_object_when_the_path_is_assigned_and_on_first_enable()
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 10));
        var follower = scene.Runner.AddComponent<SplineFollower>();
        follower.Spline = scene.Path;
        follower.StartPosition = 0.25;
        // The path was assigned while the start position was still 0, so the object stays at the
        // origin until the first step applies 0.25, which is 2.5 units of 10.
        VectorAssert.Near(Vector3.Zero, scene.Runner.Transform.Position);

        // Set after the path, as content may do: the first enabled moment applies it.
        scene.RunSteps(1);
        Assert.Equal(0.25, follower.Progress);
        VectorAssert.Near(new Vector3(0, 0, 2.5f), scene.Runner.Transform.Position);

        follower.SetProgress(0.9);
        var other = scene.Runtime.Scenes.ActiveScene.CreateObject("other track").AddComponent<SplinePath>();
        other.SetPoint(0, SplinePoint.FromPosition(new Vector3(100, 0, 0)));
        other.SetPoint(1, SplinePoint.FromPosition(new Vector3(100, 0, 20)));
        // A newly assigned path begins at StartPosition again and drops the 0.9 set above: 0.25 of
        // 20 units puts the object at Z = 5 without a step.
        follower.Spline = other;

        Assert.Equal(0.25, follower.Progress);
        VectorAssert.Near(new Vector3(100, 0, 5), scene.Runner.Transform.Position);
    }

    [Fact]
    public void Each_of_a_crowd_keeps_its_own_state_through_disabling_reenabling_and_others_being_destroyed()
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 1000));
        var runners = new List<SplineFollower>();
        for (int i = 0; i < 60; i++)
        {
            var follower = scene.Runtime.Scenes.ActiveScene.CreateObject($"runner {i}").AddComponent<SplineFollower>();
            follower.Spline = scene.Path;
            // A different speed for each runner makes mixed-up state visible. The fastest covers
            // 60 × 3 = 180 units, well short of the path's 1000, so the end never caps a result.
            follower.FollowSpeed = i + 1;
            follower.Follow = true;
            runners.Add(follower);
        }
        scene.RunSteps(50);
        // Enough leave at once that the walk closes its gaps; a few are destroyed for good.
        for (int i = 0; i < 60; i += 2) runners[i].Enabled = false;
        for (int i = 1; i < 12; i += 2) runners[i].SceneObject.Destroy();
        // A frame without a physics step: the destructions take effect at its end.
        scene.Runtime.RunFrame(0);
        scene.RunSteps(50);
        for (int i = 0; i < 60; i += 2) runners[i].Enabled = true;
        scene.RunSteps(50);

        for (int i = 0; i < 60; i++)
        {
            var follower = runners[i];
            // Even runners sit out the middle 50 steps and move for 2 s; odd ones below 12 are
            // destroyed after the first second; the rest move for all 3 s. Runner 4, at speed 5,
            // ends at 10 units.
            double seconds = i % 2 == 0 ? 2 : i < 12 ? 1 : 3;
            Assert.Equal((i + 1) * seconds / scene.Path.Length, follower.Progress, 6);
            Assert.Equal(i + 1, follower.FollowSpeed);
            Assert.True(follower.Follow);
            // Progress, speed and Follow stay readable after destruction, but only a living runner
            // has its position checked.
            if (follower.IsDestroyed) continue;
            Assert.Equal((float)((i + 1) * seconds), follower.Transform.Position.Z, 2);
        }
    }

    [Fact]
    public void A_slot_reads_and_writes_its_follower_until_the_follower_is_destroyed()
    {
        using var scene = new SplineTestScene(Vector3.Zero, new Vector3(0, 0, 100));
        var follower = scene.AddFollower(5);
        var slot = follower.Slot;
        scene.RunSteps(50);

        slot.FollowSpeed = 10;
        Assert.Equal(10, follower.FollowSpeed);
        scene.RunSteps(50);
        // One second at speed 5 and one at speed 10 add up to 15 units.
        Assert.Equal(15 / scene.Path.Length, slot.Progress, 6);
        Assert.Equal(follower.Progress, slot.Progress);

        scene.Runner.Destroy();
        scene.Runtime.RunFrame(0);
        // The next follower may take the same place in the array: the old slot must not reach it.
        var next = scene.Runtime.Scenes.ActiveScene.CreateObject("next").AddComponent<SplineFollower>();
        next.Spline = scene.Path;
        next.FollowSpeed = 3;
        scene.RunSteps(1);
        // A write through the outdated slot is dropped: neither the new follower's 3 nor the
        // destroyed follower's last value of 10 changes.
        slot.FollowSpeed = 99;

        Assert.False(slot.IsValid);
        Assert.Equal(3, next.FollowSpeed);
        Assert.Equal(10, follower.FollowSpeed);
        Assert.Equal(15 / scene.Path.Length, follower.Progress, 6);
        Assert.False(default(SplineFollowerSlot).IsValid);
    }
}
