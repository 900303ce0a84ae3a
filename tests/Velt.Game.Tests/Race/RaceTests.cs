/*
 * Runs complete races without a display, advancing the clock frame by frame, and checks ranking,
 * obstacles, speed, finishing, repeatability and cleanup. A test starts the race, presses the
 * finger to set it going, steps frames, and then reads the runners, the finish and the
 * configuration. Tests interested in the order of events first attach listeners that append short
 * words to a shared log. The expected times rest on 60 frames making one second. Where a test
 * needs a controlled situation it freezes the blinking obstacles, places objects by hand or calls
 * a finish handler directly.
 */
using System.Globalization;
using System.Text;
using GameAssets.Scripts;
using R3;
using Velt.Engine;
using Velt.Game.Testing;

namespace Velt.Game.Tests.Race;

/// <summary>Whole races, headless, with the clock stepped by hand.</summary>
public sealed class RaceTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests swap in a race with other settings. They dispose the old
    /// race first; Dispose then handles whichever race is current.
    /// </summary>
    private CodeRace _race = new();
    private readonly List<string> _flow = [];

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// Call this before the race runs, since events raised earlier are not logged. The won and lost
    /// entries read the finish count at the moment of the event, which lets a test compare it with
    /// the count afterwards.
    /// </summary>
    private void StartWatching()
    {
        _race.OnReachedFinish.AddListener(() => _flow.Add("finish"));
        _race.OnGameWin.AddListener(() => _flow.Add($"won after {_race.Finish.TriggeredPlayerCount}"));
        _race.OnGameLost.AddListener(() => _flow.Add($"lost after {_race.Finish.TriggeredPlayerCount}"));
        _race.OnGameEnded.AddListener(() => _flow.Add("ended"));
        _race.OnPlayerDie.AddListener(() => _flow.Add("die"));
        _race.OnPlayerStunned.AddListener(() => _flow.Add("stun"));
    }

    /// <summary>Holds the finger from the first frame and runs until the race is decided.</summary>
    private int RunHeldUntilDecided(int maxFrames = 60 * 120)
    {
        _race.Press();
        for (int frame = 0; frame < maxFrames; frame++)
        {
            _race.Frames(1);
            if (_race.GameManager.IsGameEnded) return frame;
        }
        throw new Xunit.Sdk.XunitException("The race was not decided in time.");
    }

    [Fact]
    public void The_place_shown_at_the_line_is_the_finishing_order_even_when_the_live_rank_says_otherwise()
    {
        StartWatching();
        _race.Start();
        // Three AI runners are counted at the line while they still stand behind the player on the
        // track, as a runner counted twice or one a step ahead of its follower is: the live rank then
        // puts the player first, and only the finishing order is the place the race was decided by.
        _race.Press();
        bool counted = false;
        int rankAtLine = 0;
        // Takes the live rank at the moment the player crosses. Read after the loop, it could
        // already have changed.
        _race.OnReachedFinish.AddListener(() => rankAtLine = RankManager.Instance.GetRank(_race.Player));
        while (!_race.GameManager.IsGameEnded)
        {
            _race.Frames(1);
            // Acts once, and not before frame 120, so the race is well under way when the early
            // arrivals are injected.
            if (counted || _race.Runtime.Clock.FrameCount < 120) continue;
            var behind = _race.AI.OrderBy(a => a.TrackProgress).Take(3).ToList();
            if (behind.Count < 3) continue;
            // Calls the trigger handler directly with the runners' own colliders, so they count as
            // arrived without having moved to the line.
            foreach (var ai in behind) _race.Finish.OnTriggerBegin(ai.SceneObject.GetComponent<Collider>()!);
            counted = true;
        }
        Assert.True(counted);
        // The count covers AI runners and leaves out the player. With 3 injected before the player
        // and 2 arriving after, it is 5, and 5 - 2 + 1 gives place 4.
        int place = _race.Finish.TriggeredPlayerCount - CountAfterPlayer() + 1;
        Assert.Equal(_race.Finish.PlayerPlace, place);
        // Guards the scenario itself: if the live rank agreed with the finishing order, the label
        // check below would prove nothing.
        Assert.True(rankAtLine < place, $"finished {place}, ranked {rankAtLine} at the line");
        Assert.Equal(PlayerMovement.GetOrdinals(place), _race.RankLabel.Text);
        Assert.Equal(place, _race.Finish.PlaceShown);
        // The standings begin with the runners in the order they crossed.
        Assert.Equal(place, _race.Finish.Arrivals.IndexOf(_race.Player) + 1);
    }

    // Arrivals after the player's are in the count too; the finish keeps the player's place as it crossed.
    private int CountAfterPlayer()
    {
        // Needs the player to have crossed already. With 6 arrivals and the player at index 3, the
        // result is 6 - 3 - 1 = 2.
        var arrivals = _race.Finish.Arrivals;
        int at = arrivals.IndexOf(_race.Player);
        return arrivals.Length - at - 1;
    }

    [Fact]
    public void A_held_race_runs_from_the_tap_to_its_outcome()
    {
        StartWatching();
        _race.Start();
        // 12 AI runners and the player, who is last in the list.
        Assert.Equal(13, RankManager.Instance.Players.Count);
        Assert.Equal("You", RankManager.Instance.Players[^1].name);

        var rankChecks = 0;
        _race.Press();
        while (!_race.GameManager.IsGameEnded)
        {
            _race.Frames(1);
            if (!_race.GameManager.IsGameStarted || _race.Runtime.Clock.FrameCount % 7 != 0) continue;
            // The place the label shows is one plus the runners further along the track. The label is
            // written before the step's movement, so skip moments when a runner is within a step of the player.
            double length = _race.Track.Length, me = _race.Player.TrackProgress;
            // Progress is a fraction of the track, so the difference is multiplied by the length
            // to get a distance before comparing it with 0.5.
            if (_race.AI.Any(a => Math.Abs(a.TrackProgress - me) * length < 0.5)) continue;
            int ahead = _race.AI.Count(a => a.TrackProgress > me);
            Assert.Equal(PlayerMovement.GetOrdinals(ahead + 1), _race.RankLabel.Text);
            rankChecks++;
        }
        // Many samples are skipped above; this makes sure enough of them were really compared.
        Assert.True(rankChecks > 100);
        int before = _race.Finish.TriggeredPlayerCount;
        // Winning takes strictly fewer AI arrivals than the limit: a count equal to
        // MaxPlayerToWinGame is a loss.
        string outcome = before < _race.Configs.MaxPlayerToWinGame ? "won" : "lost";
        // Knock-downs and stuns fall at varying moments and are filtered out; the remaining three
        // entries must come in exactly this order.
        Assert.Equal(["finish", $"{outcome} after {before}", "ended"], _flow.Where(f => f is not ("die" or "stun")));
        Assert.Contains("die", _flow);
        Assert.Contains("stun", _flow);
        Assert.False(_race.Movement.PathFollower.Follow);
        Assert.False(_race.Movement.CanMove);

        // Later finger events are ignored, and the runners that had not arrived still arrive, are counted and stop.
        _race.Press();
        _race.Frames(60 * 60);
        Assert.False(_race.Movement.PathFollower.Follow);
        // The AI runners' total. The player's own arrival is not part of it.
        Assert.Equal(12, _race.Finish.TriggeredPlayerCount);
        Assert.All(_race.AI, a => Assert.True(a.IsFinished));
        Assert.All(_race.AI, a => Assert.False(a.Follower.Follow));
    }

    [Fact]
    public void An_ai_runner_stops_in_front_of_an_obstacle_and_goes_on_when_the_way_is_clear()
    {
        _race.Start();
        var obstacle = _race.Obstacles[0];
        // Without their blinkers the obstacles stop switching by themselves, so the first one
        // stays on until the test turns it off.
        foreach (var o in _race.Obstacles) o.SceneObject.GetComponent<Blinker>()!.Enabled = false;
        obstacle.Enabled = true;
        _race.Press();
        var runner = _race.AI[0];
        bool stoppedInFront = false;
        for (int i = 0; i < 60 * 30 && !stoppedInFront; i++)
        {
            _race.Frames(1);
            // A positive gap means the obstacle is still ahead. Excluding knocked-down runners
            // keeps a stop after a hit from passing as a stop in front of the obstacle.
            float gap = obstacle.Transform.Position.Z - runner.Transform.Position.Z;
            stoppedInFront = !runner.Follower.Follow && gap is > 0 and < 3 && !runner.IsDead;
        }
        Assert.True(stoppedInFront, "the runner should stand before the obstacle");
        var waitingAt = runner.Transform.Position;
        _race.Frames(120);
        // Exact equality over two seconds: a waiting runner may not creep forward.
        Assert.Equal(waitingAt, runner.Transform.Position);

        obstacle.Enabled = false;
        _race.Frames(60);
        Assert.True(runner.Follower.Follow);
        Assert.True(runner.Transform.Position.Z > obstacle.Transform.Position.Z);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(40, 30)] // enough leave for the speed walk to close up its gaps
    public void Ai_runners_speed_up_once_a_step_from_the_step_after_the_start_and_those_destroyed_leave_the_rest_going(int runners, int destroyed)
    {
        // The default race is replaced by one without obstacles, so no hit or wait disturbs the
        // speeds.
        _race.Dispose();
        _race = new CodeRace(aiCount: runners, obstacleCount: 0);
        _race.Configs.AIAcceleration = 0.25f;
        long startStep = -1;
        // Speeding up is counted in physics steps from the step in which the start event fires,
        // not in frames.
        _race.OnGameStart.AddListener(() => startStep = _race.Runtime.Clock.PhysicsStepCount);
        _race.Start();
        _race.Press();

        float expected = _race.Configs.MovementSpeed;
        long counted = 0;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            if (frame == 30)
            {
                for (int i = 0; i < destroyed; i++) _race.Runtime.Destroy(_race.AI[i].SceneObject);
            }
            _race.Frames(1);
            long steps = _race.Runtime.Clock.PhysicsStepCount - startStep;
            // A frame may contain no physics step or several, so this catches up by the steps
            // actually taken. Repeating the same float addition and cap is what allows exact
            // comparison below.
            for (; counted < steps; counted++)
            {
                expected = Math.Min(expected + _race.Configs.AIAcceleration, _race.Configs.AIMaxSpeed);
            }
            // The AI list still holds the destroyed runners at its front, so checking starts after
            // them. With 40 and 30, indices 30 to 39 remain.
            for (int i = frame >= 30 ? destroyed : 0; i < _race.AI.Count; i++)
            {
                Assert.Equal(expected, _race.AI[i].CurrentMoveSpeed);
                Assert.Equal(expected, _race.AI[i].Follower.FollowSpeed);
            }
        }
        // Shows that three seconds were enough to reach the cap, so both the climb and the limit
        // were tested.
        Assert.Equal(_race.Configs.AIMaxSpeed, expected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ai_runner_looks_ahead_the_way_it_faces(bool obstacleAlongHeading)
    {
        _race.Start();
        _race.Press();
        _race.Frames(1);
        foreach (var o in _race.Obstacles) o.SceneObject.GetComponent<Blinker>()!.Enabled = false;
        var runner = _race.AI[0];
        // Held in place facing world +X, as on a turned piece of track.
        runner.Follower.Enabled = false;
        runner.Transform.Position = new System.Numerics.Vector3(60, 0.5f, -40);
        // A quarter turn about the vertical axis takes forward from +Z to +X.
        runner.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        var obstacle = _race.Obstacles[0];
        obstacle.Size = new System.Numerics.Vector3(0.6f, 1, 0.6f);
        obstacle.Enabled = true;
        // In the second case the obstacle lies along world +Z, where a look-ahead that ignored the
        // runner's rotation would find it and stop.
        var toward = obstacleAlongHeading ? System.Numerics.Vector3.UnitX : System.Numerics.Vector3.UnitZ;
        obstacle.Transform.Position = runner.Transform.Position + (toward * _race.Configs.AIObstacleOverlapOffset.Z) + new System.Numerics.Vector3(0, 0.5f, 0);
        _race.Frames(60);
        Assert.Equal(!obstacleAlongHeading, runner.Follower.Follow);
        Assert.False(runner.IsDead);
    }

    [Fact]
    public void A_knock_down_slows_the_player_to_a_crawl_and_a_stun_freezes_it_for_the_cooldown()
    {
        StartWatching();
        _race.Start();
        foreach (var o in _race.Obstacles) o.SceneObject.GetComponent<Blinker>()!.Enabled = false;
        _race.Press();
        _race.Frames(1);

        // Knock-down on the first obstacle: crawl at SlowSpeed for RespawnCooldown seconds.
        while (!_flow.Contains("die")) _race.Frames(1);
        // Switched off so the crawling player cannot be hit by it again, which would restart the
        // cooldown and spoil the count of one knock-down at the end.
        _race.Obstacles[0].Enabled = false;
        Assert.Equal(_race.Configs.SlowSpeed, _race.Movement.PathFollower.FollowSpeed);
        var crawlStart = _race.Player.Transform.Position.Z;
        _race.Frames(60);
        Assert.Equal(_race.Configs.SlowSpeed, _race.Movement.CurrentMoveSpeed);
        Assert.InRange(_race.Player.Transform.Position.Z - crawlStart, 1.2f, 1.8f);
        // With the 60 frames above this makes 121, one frame past two seconds, by which time the
        // fixed crawl speed must be lifted.
        _race.Frames(61);
        Assert.False(_race.Movement.FixedSpeed);
        Assert.True(_race.Movement.CurrentMoveSpeed >= _race.Configs.MovementSpeed);

        // Stun on the "Stunner": the runner stands still although the finger is held.
        while (!_flow.Contains("stun")) _race.Frames(1);
        _race.Obstacles[1].Enabled = false;
        var stunnedAt = _race.Player.Transform.Position;
        // 110 frames lie inside the freeze and 125 lie past it. The follower component itself is
        // disabled meanwhile, so holding the finger cannot move the player.
        _race.Frames(110);
        Assert.Equal(stunnedAt, _race.Player.Transform.Position);
        Assert.False(_race.Movement.PathFollower.Enabled);
        _race.Frames(15);
        Assert.True(_race.Movement.PathFollower.Enabled);
        _race.Frames(5);
        Assert.NotEqual(stunnedAt, _race.Player.Transform.Position);
        Assert.Equal(1, _flow.Count(f => f == "die"));
    }

    [Fact]
    public void An_ai_runner_told_it_reached_the_finish_runs_on_for_a_moment_then_stops_for_good()
    {
        _race.Start();
        _race.Press();
        _race.Frames(60);
        var runner = _race.AI[3];
        // Tells the runner directly that it has finished, wherever it stands, so the delay before
        // stopping can be timed alone.
        runner.OnReachedFinish();
        int frames = 0;
        while (runner.Follower.Follow && frames < 120)
        {
            _race.Frames(1);
            frames++;
        }
        // The extra 1/60 allows for the stop being noticed a frame late. A runner that never
        // stopped would leave the loop at 120 frames, 2 s, and fail here.
        Assert.InRange(frames / 60.0, 0.2, 1.0 + (1 / 60.0));
        Assert.True(runner.IsFinished);
        _race.Frames(120); // later look-aheads do nothing
        Assert.False(runner.Follower.Follow);
    }

    [Fact]
    public void Releasing_the_finger_stops_the_runner_at_once_and_the_speed_decays_to_the_minimum()
    {
        _race.Start();
        _race.Press();
        _race.Frames(60 * 3);
        float fast = _race.Movement.CurrentMoveSpeed;
        Assert.True(fast > _race.Configs.MovementSpeed && fast <= _race.Configs.MaxSpeed);
        _race.Release();
        // One frame lets the release take effect before the resting position is recorded.
        _race.Frames(1);
        var at = _race.Player.Transform.Position;
        _race.Frames(60 * 5);
        Assert.Equal(at, _race.Player.Transform.Position);
        Assert.Equal(_race.Configs.MinSpeed, _race.Movement.CurrentMoveSpeed);
    }

    /// <summary>
    /// Writes a race as text: every 20th frame the rank label, the AI positions with a "d" for
    /// those knocked down, and the player's position, then the finish count and outcome. The
    /// release at frame 400 and press at 460 bring player input into the comparison. It starts the
    /// race itself, so pass one that has not been started.
    /// </summary>
    private static string Trace(CodeRace race, int frames)
    {
        var sb = new StringBuilder();
        race.Start();
        race.Press();
        for (int i = 0; i < frames; i++)
        {
            if (i == 400) race.Release();
            if (i == 460) race.Press();
            race.Frames(1);
            if (i % 20 != 0) continue;
            sb.Append(race.RankLabel.Text).Append(';');
            foreach (var a in race.AI) sb.Append(a.Transform.Position.ToString()).Append(a.IsDead ? "d" : "").Append('|');
            sb.AppendLine(race.Player.Transform.Position.ToString());
        }
        sb.Append(race.Finish.TriggeredPlayerCount).Append(race.GameManager.IsGameEnded);
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_race_step_for_step_and_another_seed_does_not()
    {
        string first = Trace(_race, 60 * 40);
        _race.Dispose();
        // The first race used the default constructor, so equal traces also require its seed to
        // match 7.
        _race = new CodeRace(seed: 7);
        string second = Trace(_race, 60 * 40);
        Assert.Equal(first, second);
        _race.Dispose();
        _race = new CodeRace(seed: 8);
        Assert.NotEqual(first, Trace(_race, 60 * 40));
    }

    [Fact]
    public void Once_a_race_is_discarded_none_of_its_subscriptions_timers_or_tweens_remain()
    {
        _race.Start();
        _race.Press();
        _race.Frames(60 * 20);
        // Makes sure there are live subscriptions to remove; otherwise the zero counts below would
        // mean little.
        Assert.True(_race.Runtime.Streams.PhysicsSteps.Count > 0);

        _race.Runtime.Scenes.Load("Empty");
        // Two frames give the requested load time to happen and the old race's streams time to
        // end.
        _race.Frames(2);
        Assert.Equal(0, _race.Runtime.Streams.PhysicsSteps.Count);
        Assert.Equal(0, _race.Runtime.Streams.Frames.Count);
        Assert.Equal(0, _race.Runtime.Streams.Time.PendingCount);
        Assert.Equal(0, _race.Runtime.DelayedCalls.PendingCount);
        Assert.Equal(0, _race.Runtime.Tweens.ActiveCount);
        Assert.All(_race.Events, e => Assert.Equal(0, e.SubscriberCount));
        Assert.Equal(0, _race.Runtime.Physics.ColliderCount);
    }
}
