/*
 * Plays whole headless game sessions frame by frame and checks what they leave in the running game
 * and in a JSON settings file. Start opens a session on a fixed day and runs it until a level is
 * ready; Click, WinRace and Until push it on, and Stored reads the file back from disk. xUnit
 * makes a new instance for each test, so folder and log are a test's own. Sessions inside one test
 * share the settings file, which is how progress passes between them, so each session is disposed
 * before the next one opens.
 */
using System.Text.Json;
using Framework.Game.Currency;
using GameAssets.Scripts.Level;
using Velt.Engine;
using VeltFramework.Game.UI;

namespace VeltRace.Tests;

/// <summary>The map, the stars, the race of the day and the shop, through the shipped content and a real settings file.</summary>
public sealed class ProgressionTests : IDisposable
{
    /// <summary>
    /// One step of a 60 Hz game. Until's default limit of 60 * 200 such steps is 200 seconds of
    /// game time.
    /// </summary>
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// A fixed day, handed to the session as its wall clock, keeps streaks and the race of the day
    /// independent of the date on the machine.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 3, 10);

    private readonly string _dir = Directory.CreateTempSubdirectory("velt-progress-").FullName;
    /// <summary>
    /// Filled by the log callback given to GameSession.Start, across the sessions of a test; the
    /// test of untrusted numbers searches it.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Returns only once a level is ready, so callers can click at once. Without a day the session
    /// runs on Day; a null level is passed on as it is.
    /// </summary>
    private GameSession Start(int? level = null, DateOnly? day = null, int seed = 3)
    {
        // Noon at offset zero, far from either midnight.
        var clock = new ManualTime(new DateTimeOffset((day ?? Day).ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero));
        var session = GameSession.Start(seed, SettingsPath, RepoFiles.ContentFolder, e => _log.Add(e.Message), level, null, HostPlatform.Headless() with { WallClock = clock });
        Until(session, () => session.LevelReady);
        return session;
    }

    /// <summary>
    /// The condition is tested before each frame, so no frame runs if it already holds. It is
    /// called once more by the assertion and must therefore give the same answer when asked again.
    /// </summary>
    private static void Until(GameSession session, Func<bool> done, int maxFrames = 60 * 200)
    {
        for (int i = 0; i < maxFrames && !done(); i++) session.RunFrame(Frame);
        Assert.True(done(), "the game did not get there in time");
    }

    private static void Frames(GameSession session, int n)
    {
        for (int i = 0; i < n; i++) session.RunFrame(Frame);
    }

    /// <summary>
    /// Single throws when no usable button, or more than one, has the name, so a click on the wrong
    /// screen fails here. Unusable buttons of the same name are passed over.
    /// </summary>
    private static Button Usable(GameSession session, string name) =>
        session.Runtime.FindComponents<Button>().Single(b => b.SceneObject.Name == name && b.IsUsable);

    /// <summary>Clicks a button as a player does, then lets the game load what it asked for.</summary>
    private static void Click(GameSession session, string name)
    {
        Usable(session, name).Click();
        // LevelReady can still be true for the level loaded before the click, and Until would then
        // return without a single frame. This frame lets the click take effect first.
        session.RunFrame(Frame);
        Until(session, () => session.LevelReady);
    }

    /// <summary>
    /// Read from disk on each call, so it shows what was really written and not what the session
    /// holds in memory. A value that is not a whole number makes it throw.
    /// </summary>
    private Dictionary<string, int> Stored() => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(SettingsPath))!;

    /// <summary>
    /// A key missing from the file counts as 0.
    /// </summary>
    private static (int, int, int) Position(Dictionary<string, int> s) =>
        (s.GetValueOrDefault("level"), s.GetValueOrDefault("chapter"), s.GetValueOrDefault("virtualLevel"));

    /// <summary>Starts the race loaded and wins it with the testing win step, then waits for its result panel.</summary>
    private static void WinRace(GameSession session)
    {
        // A frame separates the start from the win, and the 60 frames after it give the result
        // panel one second to appear.
        session.GameManager.StartGame();
        session.RunFrame(Frame);
        session.GameManager.WinGame();
        Frames(session, 60);
    }

    [Fact]
    public void A_passed_level_chosen_on_the_map_pays_and_earns_stars_and_the_map_comes_back_with_the_position_unchanged()
    {
        // The block disposes the first session before the file is read again and the second
        // session starts from it.
        using (var session = Start(level: 3))
        {
            var position = Position(Stored());
            int coins = Stored().GetValueOrDefault("currency");
            Click(session, "MenuPlayButton");
            var map = session.Runtime.FindComponent<ChapterMap>()!;
            Assert.True(map.IsOpen);
            // Done, current (where the focus starts) and locked.
            Assert.True(map.Nodes[0].IsUsable);
            // Nodes count from 0: the session was started at level 3, so node 2 is the current
            // level and node 3, level 4, is locked. A click on the locked node must leave the map
            // open.
            Assert.True(map.Nodes[2].FocusFirst);
            Assert.False(map.Nodes[3].Interactable);
            map.Nodes[3].Click();
            session.RunFrame(Frame);
            Assert.True(map.IsOpen);

            Click(session, "Level 1");
            Assert.Equal("Level1", session.Loader.CurrentLevelElements!.Scene.Name);
            Assert.Equal(RaceKind.Replay, session.Loader.Choice!.Kind);
            WinRace(session);

            var stored = Stored();
            Assert.Equal(position, Position(stored));
            Assert.True(stored["currency"] > coins);
            // Star keys count levels from 1, while the stored position counts from 0: level 3 is
            // stored as 2.
            Assert.Equal((int)StarGoals.All, stored["stars_1"]);
            // A replay's result offers the way back to the map, not the next level.
            Assert.DoesNotContain(session.Runtime.FindComponents<Button>(), b => b.SceneObject.Name == "NextLevelButton" && b.IsUsable);
            Assert.Equal("Back to map", Usable(session, "MapButton").Text);
            Click(session, "MapButton");
            Assert.True(session.Runtime.FindComponent<ChapterMap>()!.IsOpen);
            Assert.Equal(2, session.Loader.PlayedLevelIndex);
            Assert.Equal(RaceKind.Progress, session.Loader.Choice.Kind);
            // The loader is back on the player's own level by now, so keeping a won race must not
            // count the replay's win as progress: the position read below is still (2, 0, 2).
            session.KeepWonRace();
        }
        Assert.Equal((2, 0, 2), Position(Stored()));
        // The stars come back with the next start, and the map counts them.
        using var again = Start();
        Click(again, "MenuPlayButton");
        Assert.Equal((int)StarGoals.All, again.Runtime.FindComponents<StarRow>().Single(r => r.SceneObject.Transform.Parent!.SceneObject.Name == "Level 1").Earned);
    }

    [Fact]
    public void Winning_the_last_level_of_a_chapter_the_first_time_shows_its_moment_and_the_next_chapter()
    {
        // Level 6 closes the first chapter, so the next level button must lead to Level7.
        using var session = Start(level: 6);
        WinRace(session);
        var moment = session.Runtime.FindComponents<TextLabel>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
        Assert.Contains("Chapter complete: Meadow Dash", moment);
        Assert.Contains(moment, t => t.StartsWith("Next: Dockside Run.", StringComparison.Ordinal));
        Click(session, "ContinueButton");
        Click(session, "NextLevelButton");
        Assert.Equal("Level7", session.Loader.CurrentLevelElements!.Scene.Name);
    }

    [Fact]
    public void The_race_of_the_day_is_the_same_race_for_every_seed_on_that_day_and_pays_its_bonus_once_a_day()
    {
        // Plays one race of the day from an empty profile and returns its record as JSON. Deleting
        // the file first leaves seed and day as the only differences between two calls.
        string Line(int seed, DateOnly day)
        {
            File.Delete(SettingsPath);
            // Level 12 is index 11, so the range check below keeps the chosen race among the
            // levels up to the player's own.
            using var session = Start(level: 12, day: day, seed: seed);
            Click(session, "MenuPlayButton");
            Click(session, "DailyButton");
            var choice = session.Loader.Choice!;
            Assert.Equal(RaceKind.Daily, choice.Kind);
            Assert.InRange(choice.LevelIndex, 0, 11);
            // The bot runs the race to its end instead of using the win step, so the compared
            // records come from real play.
            session.Bot = new VeltRace.Autoplay.AutoplayBot(VeltRace.Autoplay.AutoplayStyle.Skilled, new System.Numerics.Vector2(640, 360));
            Until(session, () => session.Recorder.Races.Count == 1);
            // The position is the player's own: the race of the day never moves it.
            Assert.Equal(11, session.Levels.CurrentLevelIndex);
            return session.Recorder.Races.Last!.ToJson();
        }
        Assert.Equal(Line(1, Day), Line(2, Day));
        Assert.NotEqual(Line(1, Day), Line(1, Day.AddDays(1)));

        File.Delete(SettingsPath);
        // Returns the coins gained by a win beyond the race's ordinary award, which leaves the
        // daily bonus. The file is deleted once, before the first call, so the streak carries over
        // from call to call.
        int Bonus(DateOnly day)
        {
            using var session = Start(level: 3, day: day);
            Click(session, "MenuPlayButton");
            Click(session, "DailyButton");
            int before = session.Runtime.Settings.GetInt("currency");
            WinRace(session);
            int reward = session.Runtime.FindComponent<GameAssets.Scripts.RaceReward>()!.LastAward;
            return session.Runtime.Settings.GetInt("currency") - before - reward;
        }
        var daily = (int streak) => Stored().GetValueOrDefault(DailyRace.StreakKey) == streak;
        Assert.Equal(150, Bonus(Day));
        Assert.Equal(0, Bonus(Day));
        Assert.True(daily(1));
        Assert.Equal(150, Bonus(Day.AddDays(1)));
        Assert.True(daily(2));
        // Day + 2 was skipped: the bonus is still paid, but the streak falls from 2 back to 1.
        Assert.Equal(150, Bonus(Day.AddDays(3)));
        Assert.True(daily(1));
        Assert.Equal(Day.AddDays(3).DayNumber, Stored()[DailyRace.BonusKey]);
    }

    [Fact]
    public void A_purchase_spends_and_records_in_one_write_and_the_balance_never_goes_below_zero()
    {
        File.WriteAllText(SettingsPath, """{ "currency": 300 }""");
        using var session = Start();
        var wardrobe = session.Content.FindAsset<Wardrobe>("Wardrobe")!;
        Assert.Equal("sunny-tee", wardrobe.Worn(LookKind.Shirt)!.Id);

        Assert.False(wardrobe.Buy("gold-crown"));
        Assert.Equal(300, Stored()["currency"]);
        // The shirt costs 200 of the 300 coins. Buying also puts it on: it is stored as 2, worn,
        // and the shirt worn before becomes merely owned.
        Assert.True(wardrobe.Buy("sky-stripes"));
        var after = Stored();
        Assert.Equal(100, after["currency"]);
        Assert.Equal(2, after["look_sky-stripes"]);
        Assert.Equal(LookState.Owned, wardrobe.StateOf(wardrobe.Find("sunny-tee")!));
        Assert.False(wardrobe.Buy("sky-stripes"));
        Assert.False(wardrobe.Buy("red-cap"));
        Assert.Equal(100, session.Content.FindAsset<Currency>("Currency")!.CurrentCurrency);
        // A negative price would add coins if it were let through.
        Assert.False(session.Content.FindAsset<Currency>("Currency")!.Spend(-5));

        // What is worn is what the player's runner races in.
        var look = session.Runtime.FindComponent<PlayerLook>()!.Look;
        Assert.Equal(ShirtPattern.Stripes, look.Pattern);
        Assert.True(wardrobe.Wear("sunny-tee"));
        // The look fetched before the change is read again, so Wear has to reach the runner
        // without a reload.
        Assert.Equal(ShirtPattern.Plain, look.Pattern);
        Assert.Equal(1, Stored()["look_sky-stripes"]);
    }

    /// <summary>
    /// Each row adds one bad entry to an otherwise valid file. For the stars, 6 is 4 + 2 and lacks
    /// the 1 of the win, and 12 is 8 + 4, where 8 lies outside the three star bits.
    /// </summary>
    [Theory]
    [InlineData("stars_9", 7, "is for a level not reached yet")]
    [InlineData("stars_1", 6, "has stars without the win")]
    [InlineData("stars_2", 12, "is not a set of the three stars")]
    [InlineData("look_red-cap", 5, "is not 1 (owned) or 2 (worn)")]
    public void Stored_numbers_no_game_can_write_are_not_trusted_and_stay_in_the_file(string key, int value, string said)
    {
        File.WriteAllText(SettingsPath, $$"""{ "level": 3, "virtualLevel": 3, "{{key}}": {{value}} }""");
        using var session = Start();
        Assert.Contains(_log, m => m.Contains($"\"{key}\" = {value} {said}", StringComparison.Ordinal));
        var stars = session.Content.FindAsset<StarRecord>("Stars")!;
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(StarGoals.None, stars.Best(i)));
        var wardrobe = session.Content.FindAsset<Wardrobe>("Wardrobe")!;
        Assert.Equal(LookState.ForSale, wardrobe.StateOf(wardrobe.Find("red-cap")!));
        // The refused value is ignored in play but not erased from the file.
        Assert.Equal(value, Stored()[key]);
    }

    [Fact]
    public void A_day_after_today_in_the_file_breaks_no_streak_it_never_had()
    {
        // Both stored days lie five days ahead of the session's clock, so the streak of 40 must
        // read as 0 and today's bonus as unpaid.
        File.WriteAllText(SettingsPath, $$"""{ "{{DailyRace.LastKey}}": {{Day.AddDays(5).DayNumber}}, "{{DailyRace.StreakKey}}": 40, "{{DailyRace.BonusKey}}": {{Day.AddDays(5).DayNumber}} }""");
        using var session = Start();
        var daily = session.Content.FindAsset<DailyRace>("DailyRace")!;
        Assert.Equal(0, daily.Streak);
        Assert.False(daily.BonusPaidToday);
        Assert.Null(daily.BestSeconds);
    }
}
