/*
 * Checks how a race is judged at the finish and how runners are ranked on the way there. The
 * finish tests call the trigger method directly with tagged colliders and record the flow events
 * raised, so no movement is involved. The ranking tests place runners on a straight track by hand
 * and let one physics step sort them, while the last class plays a whole race built in code. xUnit
 * creates the test class anew for each case, so every case starts with its own runtime, which
 * Dispose ends.
 */
using GameAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Race;

public sealed class FinishTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly List<string> _flow = [];
    /// <summary>
    /// Filled by the scene callback in the constructor, which has to run before Load returns
    /// because the tests use these fields straight away.
    /// </summary>
    private Finish _finish = null!;
    private BoxCollider _player = null!, _ai = null!, _other = null!;

    public FinishTests()
    {
        // All three listeners write to one list, so a test can check the order of the events as
        // well as which were raised.
        _f.OnReachedFinish.AddListener(() => _flow.Add("finish"));
        _f.OnGameWin.AddListener(() => _flow.Add("won"));
        _f.OnGameLost.AddListener(() => _flow.Add("lost"));
        _f.Load(new CodeScene("Level1", s =>
        {
            var hub = s.CreateObject("hub");
            _f.AddEventManager(hub);
            _f.AddConfigHandler(hub);
            _finish = s.CreateObject("finish").AddComponent<Finish>();
            _player = Tagged(s, "Player");
            _ai = Tagged(s, "AI");
            // A tag that is neither the player's nor an AI runner's, for a contact that must
            // change nothing.
            _other = Tagged(s, "Hand");
        }));
    }

    private static BoxCollider Tagged(Scene s, string tag)
    {
        var o = s.CreateObject(tag);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The comparison is strict: with a limit of 3, two earlier AI runners still let the player win
    /// (2 &lt; 3), but three do not. A limit of 0 or below cannot be met even when nobody crossed
    /// first.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "won")]
    [InlineData(1, 0, "won")]
    [InlineData(3, 2, "won")]
    [InlineData(3, 3, "lost")]
    [InlineData(0, 0, "lost")]
    [InlineData(-2, 0, "lost")]
    public void The_player_wins_when_fewer_ai_runners_than_the_limit_crossed_first(int limit, int aiBefore, string outcome)
    {
        _f.Configs.MaxPlayerToWinGame = limit;
        for (int i = 0; i < aiBefore; i++) _finish.OnTriggerBegin(_ai);
        _finish.OnTriggerBegin(_other);
        _finish.OnTriggerBegin(_player);
        // Comparing the whole list also proves that the AI and "Hand" contacts raised none of
        // these events, and that the finish event comes before the outcome.
        Assert.Equal(["finish", outcome], _flow);
        Assert.Equal(aiBefore, _finish.TriggeredPlayerCount);
        Assert.Equal(aiBefore > 0, _finish.IsAIReachedFinish);
    }

    [Fact]
    public void Arrivals_after_the_player_are_still_counted_and_every_contact_counts()
    {
        _finish.OnTriggerBegin(_player);
        _finish.OnTriggerBegin(_ai);
        // The same collider again: the count is of contacts, not of distinct runners.
        _finish.OnTriggerBegin(_ai);
        Assert.Equal(2, Finish.Instance.TriggeredPlayerCount);
    }
}

public sealed class RankingTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Followers are listed in creation order, the AI runners first and the player last, so tests
    /// can set progress by index. Null names leave the rank manager's text unset, which differs
    /// from a text with nothing in it.
    /// </summary>
    private (RankManager rank, Player player, List<GameAssets.Scripts.AI.AIPlayer> ai, List<SplineFollower> followers) Build(TextAsset? names, int aiCount = 3)
    {
        RankManager rank = null!;
        Player player = null!;
        var ai = new List<GameAssets.Scripts.AI.AIPlayer>();
        var followers = new List<SplineFollower>();
        _f.Load(new CodeScene("Game", s =>
        {
            var hub = s.CreateObject("hub");
            _f.AddEventManager(hub);
            _f.AddConfigHandler(hub);
            for (int i = 0; i < aiCount; i++)
            {
                var o = s.CreateObject($"ai {i}");
                var follower = o.AddComponent<SplineFollower>();
                followers.Add(follower);
                // The follower is set before the component joins the object, so it is already
                // there when the component starts.
                ai.Add(o.AddComponent(new GameAssets.Scripts.AI.AIPlayer().With("follower", follower)) as GameAssets.Scripts.AI.AIPlayer ?? throw new InvalidOperationException());
            }
            var p = s.CreateObject("player");
            followers.Add(p.AddComponent<SplineFollower>());
            player = p.AddComponent<Player>();
            var r = s.CreateObject("rank");
            rank = names is null ? r.AddComponent<RankManager>() : r.AddComponent<RankManager>().With("textSourceData", names);
        }));
        return (rank, player, ai, followers);
    }

    private static SplinePath Straight(Scene s)
    {
        var path = s.CreateObject("track").AddComponent<SplinePath>();
        path.SetPoint(0, SplinePoint.FromPosition(new(0, 0, 0)));
        path.SetPoint(1, SplinePoint.FromPosition(new(0, 0, 100)));
        return path;
    }

    [Fact]
    public void Before_the_first_step_the_player_is_last_and_afterwards_runners_are_ordered_by_progress()
    {
        // Only the line feed separates names, so the second one keeps its carriage return as
        // "Bo\r".
        var (rank, player, ai, followers) = Build(new TextAsset { Text = "Ada\nBo\r\nCy" });
        Assert.Equal(["You"], rank.Players.Where(p => p.character == player).Select(p => p.name));
        Assert.Equal(4, rank.GetRank(player));
        Assert.All(rank.Players.Take(3), p => Assert.Contains(p.name, new[] { "Ada", "Bo\r", "Cy" }));

        var track = Straight(_f.Runtime.Scenes.ActiveScene);
        // The last value is the player's. Sorted from the front, 0.95, 0.9, 0.5 and 0.2 give the
        // player rank 1 and the AI runners, in creation order, ranks 4, 2 and 3.
        double[] at = [0.2, 0.9, 0.5, 0.95];
        for (int i = 0; i < followers.Count; i++)
        {
            followers[i].Spline = track;
            followers[i].SetProgress(at[i]);
        }
        // A frame of 0.02 s is one physics step, enough for the order to be worked out anew.
        _f.Frames(1, 0.02);
        Assert.Equal(1, rank.GetRank(player));
        Assert.Equal([4, 2, 3], ai.Select(a => rank.GetRank(a)));
    }

    [Fact]
    public void A_runner_that_came_later_is_not_ranked()
    {
        var (rank, _, _, _) = Build(new TextAsset { Text = "Ada" });
        var late = _f.Runtime.Scenes.ActiveScene.CreateObject("late").AddComponent<Player>();
        // Rank 0 means "not in the ranking"; real ranks start at 1.
        Assert.Equal(0, rank.GetRank(late));
    }

    [Fact]
    public void Names_are_split_at_line_feeds_and_kept_as_they_are()
    {
        // The text splits into "Ada" and an empty entry, and eight runners share those two, so
        // repeats must be allowed here. The player, last before the first step, is skipped.
        var (rank, _, _, _) = Build(new TextAsset { Text = "Ada\n" }, aiCount: 8);
        Assert.All(rank.Players.SkipLast(1), p => Assert.Contains(p.name, new[] { "Ada", "" }));
    }

    [Fact]
    public void Runners_of_one_race_get_different_names()
    {
        // Three names for three AI runners: a name drawn twice goes to the next free one in the list.
        var (rank, _, _, _) = Build(new TextAsset { Text = "Ada\nBo\nCy" }, aiCount: 3);
        var names = rank.Players.Select(p => p.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Sorted first, because the test does not fix which runner draws which name.
        Assert.Equal(["Ada", "Bo", "Cy", "You"], names.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_names_every_ai_runner_still_gets_one_and_a_missing_text_is_reported(bool missing)
    {
        var (rank, _, _, _) = Build(missing ? null : new TextAsset { Text = "" });
        Assert.Equal(missing, _f.Messages.Contains("Source File Error"));
        Assert.All(rank.Players, p => Assert.False(string.IsNullOrEmpty(p.name)));
    }
}

public sealed class RankingRaceTests : IDisposable
{
    private readonly Velt.Game.Testing.CodeRace _race = new(seed: 4, aiCount: 6);

    public void Dispose() => _race.Dispose();

    [Fact]
    public void A_runner_destroyed_mid_race_leaves_the_ranking_at_once()
    {
        _race.Start();
        // A tap starts the race; the player then stands while the AI runners run ahead.
        _race.Press();
        // Runs a frame between press and release, so the press is handled on its own before the
        // finger lifts.
        _race.Frames(1);
        _race.Release();
        _race.Frames(120);
        var rank = RankManager.Instance;
        var ahead = _race.AI.Where(a => a.TrackProgress > _race.Player.TrackProgress).ToList();
        Assert.NotEmpty(ahead);
        int before = rank.GetRank(_race.Player);
        Assert.Equal(ahead.Count + 1, before);
        // Taken from those ahead, so its removal must move the player up by exactly one place.
        var gone = ahead[0];
        gone.SceneObject.Destroy();
        _race.Frames(1); // destroyed at the end of this frame, after its physics steps

        Assert.Equal(before - 1, rank.GetRank(_race.Player));
        Assert.Equal(0, rank.GetRank(gone));
        // Six AI runners and the player, less the destroyed one.
        Assert.Equal(6, rank.Players.Count);
        _race.Frames(2);
        Assert.Equal(PlayerMovement.GetOrdinals(before - 1), _race.RankLabel.Text);
    }
}
