using System.Numerics;
using GameAssets.Scripts;
using Tessera;
using Velt.Engine;

namespace VeltRace.Tests;

/// <summary>The content the game ships: sound as files, and playable as a whole from its own files.</summary>
public sealed class ShippedContentTests : IDisposable
{
    /// <summary>
    /// Seconds of game time in one stepped frame, so frame limits read as time: 180 * 60 frames are
    /// 180 simulated seconds, however fast the test itself runs.
    /// </summary>
    private const double Frame = 1 / 60.0;
    private static readonly Vector2 Tap = new(640, 360);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// no settings or copied content carry over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-shipped-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_content_checks_without_errors()
    {
        var errors = ContentLibrary.Check(RepoFiles.ContentFolder);

        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors.Select(e => $"{e.File}: {e.JsonPath}: {e.Message}")));
    }

    [Theory]
    [InlineData("prefabs/AIRunner.json", "\"type\": \"AICustomizer\"", "\"type\": \"AICustomiser\"", "AICustomiser")]
    [InlineData("assets/flow.json", "\"MaxPlayerToWinGame\"", "\"MaxPlayersToWinGame\"", "MaxPlayersToWinGame")]
    [InlineData("scenes/Game.json", "\"ref\": \"playSound\"", "\"ref\": \"playSund\"", "playSund")]
    [InlineData("scenes/Game.json", "\"operation\": \"LoadFirstLevel\"", "\"operation\": \"GetType\"", "GetType")]
    [InlineData("scenes/Level1.json", "\"scene\"", "\"scene\" \"scene\"", "malformed JSON at line 2")]
    public void A_broken_copy_of_the_shipped_content_is_reported_with_its_file_and_json_path(string file, string find, string replace, string named)
    {
        string copy = Path.Combine(_dir, "content");
        RepoFiles.CopyTree(RepoFiles.ContentFolder, copy);
        string path = Path.Combine(copy, file);
        string text = File.ReadAllText(path);
        Assert.Contains(find, text);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

        var stdout = new StringWriter();
        int code = Program.Run(["check-content", "--content", copy], stdout, new StringWriter());

        Assert.Equal(1, code);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(file, StringComparison.Ordinal));
        // Where in the file: the JSON path, or the line and byte of a file that does not parse.
        Assert.Matches(@": (\$[^ ]*: |malformed JSON at line \d+, byte \d+: )", line);
        Assert.Contains(named, line);
    }

    /// <summary>Where each first-time hint's obstacle kind stands in the levels: the prefab its props are made from.</summary>
    private static readonly Dictionary<string, string> HintedKinds = new()
    {
        ["pillars"] = "PopUpPillar", ["clapping-walls"] = "ClapWall", ["rolling-balls"] = "RollingBall", ["darts"] = "DartLauncher",
        ["stunners"] = "StunPillar", ["fake-walls"] = "FakeWall", ["guitars"] = "Guitar",
    };

    [Fact]
    public void Every_level_holds_the_track_its_platforms_make_and_meets_each_new_obstacle_with_its_hint()
    {
        // One runtime and one load of the content for all levels: each level replaces the one before.
        using var runtime = new EngineRuntime();
        var library = ContentLibrary.Load(RepoFiles.ContentFolder, runtime);
        var levels = library.FindAsset<LevelSystem>("LevelSystem")!;
        Assert.Equal([6, 6, 6, 6], levels.Chapters.Select(c => c.Levels.Count));
        // After the last level play goes on from the start of chapter 2.
        Assert.Equal((1, 0), ((int)Authoring.Read(levels, "restartChapterIndex")!, (int)Authoring.Read(levels, "restartLevelIndex")!));
        var firstSeen = new Dictionary<string, int>();
        var failures = new List<string>();
        for (int index = 0; index < levels.TotalLevelCount; index++)
        {
            string level = $"Level{index + 1}";
            var scene = library.FindScene(level)!;
            SceneObject holder = null!;
            // Built under an inactive holder, as the bake command does: no moment runs.
            runtime.Scenes.SetBuildList([new CodeScene(level, s =>
            {
                holder = s.CreateObject("holder");
                holder.SetActive(false);
                scene.BuildInto(s, holder.Transform);
            })]);
            runtime.Scenes.LoadNow(level);
            var track = holder.GetComponentInChildren<BaseSpline>(includeInactive: true)!.SplinePath;
            var shipped = track.Points.ToArray();
            track.Clear();
            holder.GetComponentInChildren<SplineManager>(includeInactive: true)!.SetSpline();
            // Baked after the last change of its platforms (to float rounding: the JIT may fuse multiply-adds).
            if (shipped.Length != track.PointCount || !shipped.Zip(track.Points).All(p => Vector3.Distance(p.First.Position, p.Second.Position) < 1e-3f))
                failures.Add($"{level}: the track is not the bake of its platforms");
            if (track.Length is < 170f or > 480f) failures.Add($"{level}: track {track.Length:0} long");
            var finish = holder.GetComponentInChildren<Finish>(includeInactive: true)!.Transform.Position;
            if (track.Length * (1 - track.Project(finish)) is < 3f or > 15f) failures.Add($"{level}: the finish is not shortly before the track's end");
            var checkpoints = new List<Checkpoint>();
            CollectCheckpoints(holder.Transform, checkpoints);
            if (checkpoints.Count < 2) failures.Add($"{level}: {checkpoints.Count} checkpoints");
            foreach (var c in checkpoints)
            {
                var at = c.Transform.Position;
                if (Vector3.Distance(track.Evaluate(track.Project(at)).Position, at) >= 1f) failures.Add($"{level}: {c.SceneObject.Name} lies off the road");
                if (track.Project(at) < 0.05 || track.Project(at) > track.Project(finish) - 0.03) failures.Add($"{level}: {c.SceneObject.Name} is not between start and finish");
                Assert.NotEqual(Character.ObstacleLayerName, runtime.Layers.NameOf(c.SceneObject.Layer));
            }
            foreach (var (hint, prefab) in HintedKinds)
            {
                if (!firstSeen.ContainsKey(hint) && Names(holder.Transform).Any(n => n.StartsWith(prefab + " ", StringComparison.Ordinal))) firstSeen[hint] = index;
            }
        }
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
        // Every kind is in play, and its hint is offered on the level where it first appears.
        var hints = library.FindAsset<TutorialManager>("Tutorials")!.Tutorials.ToDictionary(t => t.TutorialName["tutorial_".Length..], t => t.Level);
        foreach (var (hint, _) in HintedKinds) Assert.Equal((hint, firstSeen[hint]), (hint, hints[hint]));
    }

    [Theory]
    [InlineData(0, 0, "Red pillars rise from the road: stop until they sink")]
    [InlineData(1, 0, "Darts shoot across the road: pass between two shots")]
    [InlineData(2, 1, "Guitars swing their necks: run under when they lift")]
    public void A_new_obstacle_kind_shows_its_hint_when_its_first_race_starts(int chapter, int level, string hint)
    {
        using var runtime = new EngineRuntime(new EngineOptions { Seed = 2 });
        var library = ContentLibrary.Load(RepoFiles.ContentFolder, runtime);
        library.FindAsset<LevelSystem>("LevelSystem")!.SetLevel(chapter, level);
        runtime.AddStartupRoutines(typeof(GameManager).Assembly);
        runtime.Scenes.LoadNow("Game");
        RunUntil(runtime, 30, () => runtime.FindComponent<BaseSpline>() is not null);
        Assert.False(Shows(runtime, hint));

        runtime.Input.QueueDown(0, Tap);
        // Level 1 first teaches holding to run; its obstacle's hint follows once that one is done.
        RunUntil(runtime, level == 0 && chapter == 0 ? 5 * 60 : 10, () => Shows(runtime, hint));
    }

    /// <summary>
    /// Yields the object's own name and then those below it, depth first. It is lazy, so Any stops
    /// the walk at the first match.
    /// </summary>
    private static IEnumerable<string> Names(Transform t)
    {
        yield return t.SceneObject.Name;
        foreach (var child in t.Children)
        {
            foreach (var n in Names(child)) yield return n;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_race_from_the_shipped_content_runs_from_the_tap_to_its_outcome_and_the_result_button_starts_the_next_race(bool win)
    {
        var audio = new SilentAudio();
        // What was played since the last look.
        string[] Heard()
        {
            string[] names = [.. audio.Played.Select(p => p.Clip.Name)];
            audio.Clear();
            return names;
        }
        using var runtime = new EngineRuntime(new EngineOptions { Seed = 5, SettingsPath = Path.Combine(_dir, "settings.json"), Audio = audio });
        var library = ContentLibrary.Load(RepoFiles.ContentFolder, runtime);
        var manager = library.FindAsset<GameManager>("GameManager")!;
        // The outcome is forced through the win threshold, so both result panels are exercised whatever the tuning.
        library.FindAsset<GameConfigs>("GameConfigs")!.MaxPlayerToWinGame = win ? 13 : 0;
        int levelsLoaded = 0, arrivals = 0;
        library.FindAsset<GameEvent>("OnLevelLoaded")!.AddListener(() => levelsLoaded++);
        library.FindAsset<GameEvent>("OnReachedFinish")!.AddListener(() => arrivals++);
        runtime.AddStartupRoutines(typeof(GameManager).Assembly);
        var game = runtime.Scenes.LoadNow("Game");

        RunUntil(runtime, 30, () => levelsLoaded == 1);
        var movement = runtime.FindComponent<PlayerMovement>()!;
        Assert.Same(BaseSpline.Instance.SplinePath, movement.PathFollower.Spline);
        Assert.True(runtime.Scenes.IsLoaded("Level1"));
        RunUntil(runtime, 5, () => Shows(runtime, "Level 1"));
        // The start screen names the key to press (the default one, with no window to name it).
        Assert.True(Shows(runtime, "Hold Space or the mouse button"));
        Assert.Equal("MenuMusic", audio.Music?.Name);

        runtime.Input.QueueDown(0, Tap);
        RunUntil(runtime, 60, () => audio.Music?.Name == "Chapter1Music");
        Assert.Equal(1f, audio.MusicMix.Running); // the player runs: the running layer is in
        RunUntil(runtime, 180 * 60, () => manager.IsGameEnded);
        runtime.Input.QueueUp(0, Tap);
        Assert.Equal(1, arrivals);
        RunUntil(runtime, 60, () => audio.Music?.Name == (win ? "WinSting" : "LoseSting"));
        // The race was heard: its start, steps, both checkpoints, the finish line and its crowd.
        var race = Heard();
        Assert.Equal("RaceStart", race[0]);
        Assert.True(race.Count(n => n == "Footstep") > 50, $"{race.Count(n => n == "Footstep")} footsteps");
        Assert.Equal(2, race.Count(n => n == "Checkpoint"));
        Assert.Equal(["Finish", "Crowd"], race.Where(n => n is "Finish" or "Crowd"));
        // The player went through every checkpoint of the level; the one nearest the finish was last.
        var record = CheckpointHandler.Instance;
        Assert.Equal(2, record.Checkpoints.Length);
        Assert.Same(record.Checkpoints.MaxBy(c => c.Transform.Position.Z), record.GetLatestCheckpoint());
        Assert.False(Shows(runtime, "Hold to run"));
        // A tap on the result screen is the button's, not a new start: the menu's input went with the menu.
        runtime.Input.QueueDown(0, Tap);
        runtime.Input.QueueUp(0, Tap);
        runtime.RunFrame(Frame);
        Assert.False(manager.IsGameStarted);

        Button? result = null;
        RunUntil(runtime, 120, () => (result = ActiveResultButton(runtime)) is not null);
        Assert.Equal(win ? "NextLevelButton" : "RetryButton", result!.SceneObject.Name);
        // The award sparkles and its coins tick as they reach the counter, a few at a time.
        RunUntil(runtime, 4 * 60, () => audio.Played.Any(p => p.Clip.Name == "CoinTick"));
        for (int i = 0; i < 2 * 60; i++) runtime.RunFrame(Frame);
        var coins = Heard();
        Assert.Contains("CoinAward", coins);
        Assert.InRange(coins.Count(n => n == "CoinTick"), 2, 60);
        result.Click();
        Assert.Equal("UiPress", Heard()[^1]);
        RunUntil(runtime, 30, () => levelsLoaded == 2);

        Assert.NotSame(game, runtime.Scenes.GetSceneByName("Game"));
        Assert.True(runtime.Scenes.IsLoaded(win ? "Level2" : "Level1"));
        Assert.Null(ActiveResultButton(runtime));
        // The start screen names the key to press (the default one, with no window to name it).
        Assert.True(Shows(runtime, "Hold Space or the mouse button"));
        RunUntil(runtime, 5, () => Shows(runtime, win ? "Level 2" : "Level 1"));
        movement = runtime.FindComponent<PlayerMovement>()!;
        runtime.Input.QueueDown(0, Tap);
        RunUntil(runtime, 60, () => movement.PathFollower.Progress > 0.01);
        Assert.True(manager.IsGameStarted);
    }

    /// <summary>
    /// Visits t and then its children, depth first, handing the same list down.
    /// </summary>
    private static void CollectCheckpoints(Transform t, List<Checkpoint> into)
    {
        t.SceneObject.GetComponents(into);
        foreach (var child in t.Children) CollectCheckpoints(child, into);
    }

    [Fact]
    public void The_shipped_game_starts_its_services_and_its_reports_switch_says_the_build_has_no_collector()
    {
        string settings = Path.Combine(_dir, "settings.json");
        using var runtime = new EngineRuntime(new EngineOptions { SettingsPath = settings });
        var library = ContentLibrary.Load(RepoFiles.ContentFolder, runtime);
        runtime.AddStartupRoutines(typeof(GameManager).Assembly);
        runtime.Scenes.LoadNow("Game");
        for (int i = 0; i < 3; i++) runtime.RunFrame(Frame);
        runtime.Scenes.Load("Game");
        for (int i = 0; i < 3; i++) runtime.RunFrame(Frame);

        var facebook = (DesktopFacebookService)runtime.Analytics.Facebook;
        var appsFlyer = (DesktopAppsFlyerService)runtime.Analytics.AppsFlyer;
        var flurry = (DesktopFlurryService)runtime.Analytics.Flurry;
        // Facebook's object is made once and kept; the reporters come with each game scene.
        Assert.Equal((1, 2, 2, 2), (facebook.Calls["Init"], appsFlyer.Calls["InitSdk"], appsFlyer.Calls["StartSdk"], flurry.Calls["Build"]));
        Assert.Equal(string.Empty, library.FindAsset<VeltFramework.Analytics.AnalyticsSettings>("AnalyticsSettings")!.CollectorUrl);

        // The switch is on the settings screen, which the main menu opens.
        runtime.FindComponents<Button>().Single(b => b.SceneObject.Name == "MenuSettingsButton").Click();
        runtime.RunFrame(Frame);
        // With no collector in the build the switch says so and cannot be turned on: nothing would be sent.
        var reports = runtime.FindComponents<Button>().Single(b => b.SceneObject.Name == "ReportsButton");
        Assert.Equal(VeltFramework.Game.UI.SwitchLabel.NoCollectorText, reports.Text);
        reports.Click();
        runtime.RunFrame(Frame);
        Assert.Equal(VeltFramework.Game.UI.SwitchLabel.NoCollectorText, reports.Text);
        Assert.DoesNotContain("share-race-reports", File.Exists(settings) ? File.ReadAllText(settings) : "", StringComparison.Ordinal);
    }

    private static Button? ActiveResultButton(EngineRuntime runtime)
    {
        foreach (var button in runtime.FindComponents<Button>())
        {
            // The "or" belongs to the name pattern, so the active check applies to both names; a
            // result button on a hidden panel is not returned.
            if (button.IsActiveAndEnabled && button.SceneObject.Name is "NextLevelButton" or "RetryButton") return button;
        }
        return null;
    }

    /// <summary>Whether a label with that text is on an active object.</summary>
    internal static bool Shows(EngineRuntime runtime, string text) =>
        runtime.FindComponents<TextLabel>().Exists(l => l.Text == text);

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame. It is
    /// evaluated again in the assertion, so it must still hold on a second call and bear being
    /// repeated.
    /// </summary>
    internal static void RunUntil(EngineRuntime runtime, int maxFrames, Func<bool> done)
    {
        for (int i = 0; i < maxFrames && !done(); i++) runtime.RunFrame(Frame);
        Assert.True(done(), $"not reached within {maxFrames} frames");
    }
}
