using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;
using VeltFramework.Game.Utilities;

namespace Velt.Game.Tests.Obstacles;

/// <summary>Each obstacle kind acting on the runners of a race built in code.</summary>
public sealed class ObstacleTests
{
    [Theory]
    [InlineData(0.0, 1.5f)]  // waits at its editor-set speed for a push
    [InlineData(0.5, 6.5f)]  // starts part of the way along: rolls at once
    public void A_rolling_ball_pushed_by_a_hand_knocks_down_the_runner_in_its_path(double startPosition, float speedBeforePush)
    {
        using var r = new ObstacleRace();
        // The ball's path runs down the track from z = 20 to z = -10, through the standing player.
        var path = r.Create("Ball Path", Vector3.Zero).AddComponent<SplinePath>();
        path.SetPoint(0, SplinePoint.FromPosition(new Vector3(0, 0.5f, 20)));
        path.SetPoint(1, SplinePoint.FromPosition(new Vector3(0, 0.5f, -10)));
        var ball = r.Create("Ball", Vector3.Zero, obstacle: true);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var follower = ball.AddComponent<SplineFollower>();
        follower.Follow = true;
        follower.FollowSpeed = 1.5f;
        follower.StartPosition = startPosition;
        follower.ApplyRotation = false;
        follower.Spline = path;
        var rolling = (BallRolling)ball.AddComponent(new BallRolling().With("ballFollower", follower));

        r.Seconds(0.5);
        Assert.Equal(speedBeforePush, follower.FollowSpeed);
        if (startPosition == 0)
        {
            Assert.True(ball.Transform.Position.Z > 19);
            Assert.Empty(r.Knockdowns);
            var hand = r.Create("Hand", ball.Transform.Position);
            hand.Tag = BallRolling.HandTag;
            ObstacleRace.Box(hand, Vector3.One, trigger: true);
            r.Seconds(0.1);
            Assert.Equal(BallRolling.RollSpeed, follower.FollowSpeed);
        }

        r.Seconds(3.5);
        Assert.Single(r.Knockdowns);
        Assert.True(ball.Transform.Position.Z < 0, "the ball rolls on past the runner");

        rolling.OnStart();
        var stoppedAt = ball.Transform.Position;
        r.Seconds(0.5);
        Assert.Equal(stoppedAt, ball.Transform.Position);
    }

    /// <summary>A dart launcher beside the player, its local Z pointing across the track at the runner.</summary>
    private static (SceneObject dart, Dart component) Launcher(ObstacleRace r)
    {
        var launcher = r.Create("Launcher", Vector3.Zero);
        launcher.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var dart = r.Create("Dart", new Vector3(0, 0.8f, -4), launcher.Transform, obstacle: true);
        ObstacleRace.Box(dart, new Vector3(0.1f, 0.1f, 0.6f));
        var component = (Dart)dart.AddComponent(new Dart().With("stopDuration", 0.5f).With("travelTime", 0.5f));
        return (dart, component);
    }

    /// <summary>Game time and local Z of the dart after each frame, for <paramref name="seconds"/>.</summary>
    private static (List<double> time, List<float> z) Track(ObstacleRace r, SceneObject dart, double seconds)
    {
        var time = new List<double>();
        var z = new List<float>();
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            r.Race.Frames(1);
            time.Add(r.Time);
            z.Add(dart.Transform.LocalPosition.Z);
            Assert.Equal(0f, dart.Transform.LocalPosition.X);
            Assert.Equal(0.8f, dart.Transform.LocalPosition.Y);
        }
        return (time, z);
    }

    [Fact]
    public void A_dart_waits_flies_to_its_end_rests_and_jumps_back_and_hits_the_runner_in_its_path()
    {
        using var r = new ObstacleRace();
        var (dart, component) = Launcher(r);
        var (_, z) = Track(r, dart, 2.6); // z[i] is after frame i + 2; the dart was enabled after frame 1
        Assert.Equal(new Vector3(0, 0.8f, -4), component.StartPos);

        Assert.All(z[..29], v => Assert.Equal(-4f, v));                  // waits 0.5 s
        Assert.Equal(-4f + (4.1f * (1 - MathF.Cos(MathF.PI / 4))), z[43], 0.05f); // ease-in sine, half way through the flight
        Assert.All(z[58..88], v => Assert.Equal(Dart.FlightEndZ, v));   // arrives, rests 0.5 s
        Assert.True(z[89] < -3.9f);                                      // back at the start and off again
        Assert.All(z[117..147], v => Assert.Equal(Dart.FlightEndZ, v)); // the next flight
        // The runner at x = 0 is hit near the end of each flight.
        Assert.Equal(2, r.Knockdowns.Count);
        Assert.InRange(r.Knockdowns[0], 0.9, 1.0);
        Assert.Equal(1, r.Knockdowns[1] - r.Knockdowns[0], 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void Enabling_a_dart_again_starts_one_cycle_and_destroying_it_ends_the_cycle()
    {
        using var r = new ObstacleRace();
        var (dart, component) = Launcher(r);
        r.Seconds(0.75);
        component.Enabled = false; // in the middle of its first flight
        var held = dart.Transform.LocalPosition;
        r.Seconds(0.5);
        Assert.Equal(held, dart.Transform.LocalPosition);
        component.Enabled = true;
        component.Enabled = false;
        component.Enabled = true; // three enabled periods, the last still running
        double enabledAt = r.Time;
        Assert.Equal(held, component.StartPos);
        var (time, z) = Track(r, dart, 3.35);

        // It waits where it was enabled, then flies from there once a second.
        Assert.All(z[..29], v => Assert.Equal(held.Z, v));
        var arrivals = new List<double>();
        for (int i = 1; i < z.Count; i++)
        {
            if (z[i] == Dart.FlightEndZ && z[i - 1] != Dart.FlightEndZ) arrivals.Add(time[i]);
        }
        Assert.Equal(3, arrivals.Count);
        const double frame = 1 / 60.0 + 1e-9;
        Assert.Equal(enabledAt + 1, arrivals[0], frame);
        Assert.Equal(1, arrivals[1] - arrivals[0], frame);
        Assert.Equal(1, arrivals[2] - arrivals[1], frame);

        r.Runtime.Destroy(component);
        r.Seconds(0.1);
        var left = dart.Transform.LocalPosition;
        r.Seconds(2);
        Assert.Equal(left, dart.Transform.LocalPosition);
    }

    [Fact]
    public void A_fake_obstacle_flickers_at_the_period_it_drew_and_knocks_the_runner_each_time_it_comes_on()
    {
        using var r = new ObstacleRace();
        var obstacles = new List<(BoxCollider box, FakeObstacle fake, List<double> switches)>();
        for (int i = 0; i < 3; i++)
        {
            var o = r.Create($"Fake {i}", new Vector3(i * 3, 0.5f, 0), obstacle: true);
            var box = ObstacleRace.Box(o, Vector3.One);
            obstacles.Add((box, (FakeObstacle)o.AddComponent(new FakeObstacle().With("collider", box)), []));
        }
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            var was = obstacles.ConvertAll(o => o.box.Enabled);
            r.Race.Frames(1);
            for (int i = 0; i < obstacles.Count; i++)
            {
                if (obstacles[i].box.Enabled != was[i]) obstacles[i].switches.Add(r.Time);
            }
        }

        var periods = obstacles.ConvertAll(o => o.fake.Period);
        Assert.Equal(3, periods.Distinct().Count());
        foreach (var (_, fake, switches) in obstacles)
        {
            Assert.InRange(fake.Period, 0.5f, 1f);
            Assert.True(switches.Count >= 6);
            for (int k = 0; k < switches.Count; k++) Assert.Equal((k + 1) * fake.Period, switches[k] - switches[0] + fake.Period, 1 / 60.0 + 1e-9);
        }

        // The one over the player's runner knocks it down on the first step and each time it is switched back on.
        var playerSwitches = obstacles[0].switches;
        int comingOn = (playerSwitches.Count / 2) + 1;
        Assert.Equal(comingOn, r.Knockdowns.Count);

        // Once disabled, its stream has ended for good.
        obstacles[1].fake.Enabled = false;
        obstacles[1].fake.Enabled = true;
        bool state = obstacles[1].box.Enabled;
        r.Seconds(3);
        Assert.Equal(state, obstacles[1].box.Enabled);
    }

    [Fact]
    public void A_fake_obstacle_looks_solid_exactly_while_it_hits_and_warns_before_it_turns_solid_again()
    {
        using var r = new ObstacleRace();
        var o = r.Create("Fake", new Vector3(20, 0.5f, 0), obstacle: true);
        var box = ObstacleRace.Box(o, Vector3.One);
        var fake = (FakeObstacle)o.AddComponent(new FakeObstacle().With("collider", box));
        var warnings = new List<double>();
        bool sawPassable = false;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            bool wasOff = !box.Enabled;
            var before = fake.Look;
            r.Race.Frames(1);
            Assert.Equal(box.Enabled, fake.Look == FakeObstacleLook.Solid);
            sawPassable |= fake.Look == FakeObstacleLook.Passable;
            if (wasOff && box.Enabled) warnings.Add(before == FakeObstacleLook.TurningSolid ? 1 : 0);
        }
        Assert.True(sawPassable);
        // Every switch to solid was told in the frame before it.
        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.Equal(1, w));
    }

    [Fact]
    public void A_guitar_has_its_collider_switched_by_its_animation_and_hits_only_while_it_is_on()
    {
        using var r = new ObstacleRace();
        var guitar = r.Create("Guitar", new Vector3(0, 0.5f, 0), obstacle: true);
        var box = ObstacleRace.Box(guitar, Vector3.One);
        var handler = (GuitarAnimationHandler)guitar.AddComponent(new GuitarAnimationHandler().With("collider", box));
        var neck = r.Create("Neck", new Vector3(0, 1, 0), guitar.Transform).Transform;
        TweenAnimation Swing(float angle, float delay, string callback)
        {
            var swing = guitar.AddComponent<TweenAnimation>();
            swing.Target = neck;
            swing.Kind = TweenAnimationKind.Rotation;
            swing.EndValue = new Vector3(0, 0, angle);
            swing.Duration = 0.5f;
            swing.Delay = delay;
            swing.OnComplete.Add(handler, callback);
            return swing;
        }
        Swing(40, 0, nameof(GuitarAnimationHandler.ColliderDisable));
        Swing(0, 1, nameof(GuitarAnimationHandler.ColliderEnable));

        var on = new List<bool>();
        for (int i = 0; i < 120; i++)
        {
            r.Race.Frames(1);
            on.Add(box.Enabled);
        }
        Assert.All(on[..28], Assert.True);
        Assert.All(on[31..88], Assert.False);
        Assert.All(on[91..], Assert.True);
        Assert.Equal(2, r.Knockdowns.Count); // once at the start, once when it comes back on at 1.5 s
        Assert.InRange(r.Knockdowns[1], 1.5, 1.55);
    }

    [Fact]
    public void A_clapping_wall_shakes_the_camera_and_shows_its_effect_only_for_obstacle_colliders()
    {
        using var race = new ObstacleRace(aiCount: 3);
        var configs = race.Race.Configs;
        var clap = race.Runtime.Assets.Add(new Prefab("ClapEffect", o => o.AddComponent<EffectLifetime>().Seconds = 0.5f));
        race.Create("Level Pool", Vector3.Zero).AddComponent<PoolingSystem>()
            .With("poolingItems", new[] { new PoolingItems(race.Race.HitEffect, 4), new PoolingItems(clap, 2) });

        var camera = race.Create("Clap Camera", new Vector3(0, 4, -6));
        var vcam = camera.AddComponent<VirtualCamera>();
        vcam.Noise = new NoiseStage();
        var shake = (CameraShake)camera.AddComponent(new CameraShake().With("virtualCamera", vcam));

        // The wall's trigger spans the track at z = 6; its two hands wait beside the track.
        var wall = race.Create("Clap Wall", new Vector3(0, 1, 6));
        ObstacleRace.Box(wall, new Vector3(4, 2, 0.6f), trigger: true);
        var spawn = race.Create("Clap Spot", new Vector3(0, 2, 0), wall.Transform);
        wall.AddComponent(new Clapping().With("cameraShake", shake).With("clapParticle", clap).With("particleSpawnPosition", spawn.Transform));
        var hands = new List<TweenAnimation>();
        foreach (float side in new[] { -1f, 1f })
        {
            var hand = race.Create("Clap Hand", new Vector3(side * 4, 1, 6), obstacle: true);
            ObstacleRace.Box(hand, new Vector3(1, 2, 0.6f));
            var move = hand.AddComponent<TweenAnimation>();
            move.Kind = TweenAnimationKind.LocalMove;
            move.EndValue = new Vector3(side * 0.5f, 1, 6);
            move.Duration = 0.3f;
            move.AutoPlay = false;
            hands.Add(move);
        }

        // Every runner runs through the open wall: nothing shakes and no effect shows.
        race.Race.Press();
        var runners = new List<GameAssets.Scripts.Character> { race.Race.Player };
        runners.AddRange(race.Race.AI);
        float maxGain = 0;
        for (int i = 0; i < 60 * 10 && runners.Exists(c => c.Transform.Position.Z < 8); i++)
        {
            race.Race.Frames(1);
            maxGain = Math.Max(maxGain, vcam.Noise.AmplitudeGain);
        }
        Assert.Equal(0f, maxGain);
        var clapCopies = PoolingSystem.Instance!.PooledItems[1];
        Assert.All(clapCopies, c => Assert.False(c.ActiveSelf));

        // The hands meet: the camera shakes for the configured time and the effect shows at its spot.
        foreach (var h in hands) h.Play();
        double clappedAt = -1;
        for (int i = 0; i < 60 && clappedAt < 0; i++)
        {
            race.Race.Frames(1);
            if (vcam.Noise.AmplitudeGain > 0) clappedAt = race.Time;
        }
        Assert.Equal(configs.ShakeAmounth, vcam.Noise.AmplitudeGain);
        // Both hands enter in the same step: two shakes, two effects.
        Assert.Equal(2, clapCopies.Count);
        Assert.All(clapCopies, c => Assert.True(c.ActiveSelf));
        Assert.All(clapCopies, c => Assert.Equal(spawn.Transform.Position, c.Transform.Position));

        race.Seconds(configs.ShakeDuration - 0.02);
        Assert.Equal(configs.ShakeAmounth, vcam.Noise.AmplitudeGain);
        race.Seconds(0.04);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
    }

    [Fact]
    public void A_tween_prop_is_restarted_at_its_interval_until_the_race_ends_and_its_last_run_plays_out()
    {
        using var race = new ObstacleRace(aiCount: 2);
        (TweenAnimation anim, List<double> completions) Prop(string name, float loopSeconds, float interval)
        {
            var prop = race.Create(name, new Vector3(6, 0, 10));
            var anim = prop.AddComponent<TweenAnimation>();
            anim.Kind = TweenAnimationKind.Scale;
            anim.EndValue = new Vector3(2);
            anim.Duration = loopSeconds;
            anim.LoopKind = LoopKind.Yoyo; // AutoPlay and AutoKill stay on, as authored; the handler turns them off
            var completions = new List<double>();
            anim.Completed += () => completions.Add(race.Time);
            prop.AddComponent<ObstacleAnimationHandler>().With("intervalSeconds", interval);
            return (anim, completions);
        }
        // Two loops of 0.3 s fit in the 1 s interval; two loops of 0.4 s do not fit in 0.5 s.
        var (whole, wholeDone) = Prop("Whole", 0.3f, 1f);
        var (cut, cutDone) = Prop("Cut", 0.4f, 0.5f);
        double startedAt = race.Time;

        race.Race.Press();
        for (int i = 0; i < 60 * 120 && !race.Race.GameManager.IsGameEnded; i++) race.Race.Frames(1);
        Assert.True(race.Race.GameManager.IsGameEnded);
        double endedAt = race.Time;
        Assert.Equal(2, whole.Loops);
        Assert.False(whole.AutoKill);

        // Each restart of the fitting prop completes 0.6 s later, once a second.
        Assert.True(wholeDone.Count > 10);
        Assert.Equal(startedAt + 1.6, wholeDone[0], 0.02);
        for (int k = 1; k < wholeDone.Count; k++) Assert.Equal(1, wholeDone[k] - wholeDone[k - 1], 0.02);
        // The other is cut short by every restart: it never completes while the race runs.
        Assert.Empty(cutDone);

        race.Seconds(5);
        Assert.Single(cutDone);
        Assert.InRange(cutDone[0], endedAt, endedAt + 0.8 + 0.02);
        Assert.True(wholeDone[^1] <= endedAt + 0.6 + 0.02);
        Assert.InRange(wholeDone[^1], endedAt - 1, endedAt + 0.62);
        Assert.Equal(new Vector3(1), whole.Transform.LocalScale);
    }
}
