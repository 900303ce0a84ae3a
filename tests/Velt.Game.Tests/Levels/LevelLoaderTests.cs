/*
 * Checks how the level loader turns the position in the level system into an open level scene
 * beside the game scene, and when it announces that level. LevelBuild sets up a runtime with a
 * game scene and five level scenes, the level system and the loader. Its event handlers, start-up
 * component and environment roots write into one shared Order list. Tests load "Game", make
 * requests, run frames for the pending loads, and then compare that list and the open scenes.
 */
using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;
using VeltFramework.Game.LevelSystem;

namespace Velt.Game.Tests.Levels;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// One chapter of 12 makes the level number equal to the flattened index. Index 4 plays
    /// "Level5", the last scene in the build; 5 and 11 have no scene of their own and fall back to
    /// "Level1".
    /// </summary>
    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(4, "Level5")]
    [InlineData(5, "Level1")]
    [InlineData(11, "Level1")]
    public void The_flattened_index_names_the_level_scene_and_positions_past_the_build_play_Level1(int index, string scene)
    {
        using var t = new LevelBuild("12", (0, index));
        t.Runtime.Scenes.LoadNow("Game");
        t.Frames(3);
        Assert.Equal(["Game", scene], t.Loaded());
        Assert.Equal(scene, t.Loader.CurrentLevelElements!.Scene.Name);
        // Only the scene falls back: at index 11 the current level is still the twelfth level
        // asset.
        Assert.Same(t.Levels[index], t.Loader.CurrentLevel);
        Assert.Single(t.Order, "level loaded");
    }

    [Fact]
    public void A_level_scene_open_with_the_game_scene_is_used_at_once()
    {
        // With the start-up call off, loading "Game" does not touch the loader, so the test can
        // open a level scene first and call the loader itself.
        using var t = new LevelBuild("3,2", (0, 2)) { StartUpCalls = false };
        t.Runtime.Scenes.LoadNow("Game");
        t.Runtime.Scenes.LoadAdditiveAsync("Level3");
        t.Frames(2);
        var open = t.Runtime.Scenes.GetSceneByName("Level3");
        // Drops the entries of the scene loads above, leaving only what the loader call adds.
        t.Order.Clear();

        t.Loader.LoadFirstLevel();
        // No frame has run since the call, so an open scene is initialised and announced inside
        // LoadFirstLevel itself.
        Assert.Equal(["init Level3", "level loaded"], t.Order);
        Assert.Same(open, t.Loader.CurrentLevelElements!.Scene);
        Assert.Equal(2, t.Loader.CurrentLevelElements.LevelIndex);
        // Further frames would bring up a second copy if a load had been queued as well.
        t.Frames(3);
        Assert.Equal(["Game", "Level3"], t.Loaded());
        Assert.Same(open, t.Runtime.Scenes.GetSceneByName("Level3"));
    }

    [Fact]
    public void A_fallback_to_an_open_Level1_replaces_it_and_hands_on_the_new_copy()
    {
        // Index 7 lies past the five scenes and falls back to "Level1", which is already open.
        // Unlike a level's own open scene, this one is replaced.
        using var t = new LevelBuild("12", (0, 7)) { StartUpCalls = false };
        t.Runtime.Scenes.LoadNow("Game");
        t.Runtime.Scenes.LoadAdditiveAsync("Level1");
        t.Frames(2);
        var old = t.Runtime.Scenes.GetSceneByName("Level1")!;

        t.Loader.LoadFirstLevel();
        // The announcement has to wait for the new copy, so nothing is announced by the call
        // alone.
        Assert.DoesNotContain("level loaded", t.Order);
        t.Frames(3);
        // Both copies have the same name, so the reference taken earlier is what tells the old one
        // from the new.
        Assert.False(old.IsLoaded);
        Assert.Equal(["Game", "Level1"], t.Loaded());
        Assert.Same(t.Runtime.Scenes.GetSceneByName("Level1"), t.Loader.CurrentLevelElements!.Scene);
        Assert.Single(t.Order, "level loaded");
    }

    [Fact]
    public void One_change_of_level_moves_the_position_reloads_the_game_and_announces_the_new_level_once_in_place()
    {
        using var t = new LevelBuild();
        t.Runtime.Scenes.LoadNow("Game");
        t.Frames(3);
        var oldLevel = t.Runtime.Scenes.GetSceneByName("Level1")!;
        t.Order.Clear();

        t.Loader.LoadNextLevel();
        // The position moves within the call, while the scenes change only in the frames that
        // follow.
        Assert.Equal(["passed(1)"], t.Order);
        t.Frames(3);
        // "start-up returned" comes before "loaded Level2": the loader's call returns at once, and
        // the level opens after the new game scene has started. Init comes before the
        // announcement, so listeners meet a level that is ready.
        Assert.Equal(["passed(1)", "loaded Game", "start-up", "start-up returned", "loaded Level2", "init Level2", "level loaded"], t.Order);
        Assert.False(oldLevel.IsLoaded);
        Assert.Equal(["Game", "Level2"], t.Loaded());
    }

    [Fact]
    public void Restarting_reloads_the_game_and_the_same_level_without_passing_a_level()
    {
        using var t = new LevelBuild();
        t.Runtime.Scenes.LoadNow("Game");
        t.Frames(3);
        var oldGame = t.Runtime.Scenes.GetSceneByName("Game")!;
        var oldLevel = t.Runtime.Scenes.GetSceneByName("Level1")!;
        t.Order.Clear();

        t.Loader.RestartLevel();
        t.Frames(3);
        // The missing "passed" entry is the difference from a change of level.
        Assert.Equal(["loaded Game", "start-up", "start-up returned", "loaded Level1", "init Level1", "level loaded"], t.Order);
        Assert.False(oldGame.IsLoaded);
        Assert.False(oldLevel.IsLoaded);
        Assert.Equal(["Game", "Level1"], t.Loaded());
    }

    [Fact]
    public void The_next_level_after_the_last_one_is_the_restart_point()
    {
        // Chapter 1, level 1 is flattened index 3 + 1 = 4, the last level. The next step goes to
        // the restart point (0, 1), index 1, and so to "Level2".
        using var t = new LevelBuild("3,2", (1, 1));
        t.Runtime.Scenes.LoadNow("Game");
        t.Frames(3);
        Assert.Equal(["Game", "Level5"], t.Loaded());

        t.Loader.LoadNextLevel();
        t.Frames(3);
        Assert.Equal(["Game", "Level2"], t.Loaded());
        Assert.Same(t.Levels[1], t.Loader.CurrentLevel);
    }

    // Requests made while the first level is on its way, each given as "frame:request" (frames
    // counted from 1; the request is made after that many frames have run; frame 0 is before the first).
    [Theory]
    [InlineData("1:restart", "Level1")]
    [InlineData("0:restart", "Level1")]
    [InlineData("0:restart,1:restart", "Level1")]
    [InlineData("1:first", "Level1")]
    [InlineData("1:next", "Level2")]
    [InlineData("1:restart,1:next", "Level2")]
    public void Requests_made_while_a_level_is_loading_end_with_one_game_scene_and_one_level_announced_once(string requests, string level)
    {
        using var t = new LevelBuild();
        t.Runtime.Scenes.LoadNow("Game");
        // "1:restart,1:next" becomes two entries for frame 1, made in the order written.
        var plan = requests.Split(',').Select(r => r.Split(':')).Select(r => (Frame: int.Parse(r[0]), What: r[1])).ToList();
        // Requests are made before the frame of the same round runs, so at round 1 one frame has
        // passed. The rounds up to 8 leave time for the last reload to finish.
        for (int frame = 0; frame <= 8; frame++)
        {
            foreach (var (_, what) in plan.Where(p => p.Frame == frame))
            {
                if (what == "restart") t.Loader.RestartLevel();
                else if (what == "next") t.Loader.LoadNextLevel();
                else t.Loader.LoadFirstLevel();
            }
            t.Frames(1);
        }
        Assert.Equal(["Game", level], t.Loaded());
        // The list is not cleared in this test, so a request that was overtaken must not have
        // announced its level either.
        Assert.Single(t.Order, "level loaded");
        Assert.Single(t.Order, $"init {level}");
        Assert.Same(t.Runtime.Scenes.GetSceneByName(level), t.Loader.CurrentLevelElements!.Scene);
        // The announcement came after the last game scene had started.
        Assert.True(t.Order.LastIndexOf("start-up") < t.Order.IndexOf("level loaded"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_without_an_environment_root_or_a_current_level_of_another_kind_is_reported_and_not_announced(bool plainLevel)
    {
        // The row picks one of two failures: a first level that is not a GameLevel, or a "Level1"
        // scene without its environment root. WithoutRoot may be set after construction because it
        // is read only when the scene is built.
        using var t = new LevelBuild("3,2", odd: plainLevel ? new Level { Name = "plain" } : null);
        if (!plainLevel) t.WithoutRoot = "Level1";
        t.Runtime.Scenes.LoadNow("Game");
        t.Frames(3);
        // The level scene stays open even though it is not announced.
        Assert.Equal(["Game", "Level1"], t.Loaded());
        Assert.DoesNotContain("level loaded", t.Order);
        Assert.Single(t.Log, e => e.Level == LogLevel.Error && e.Message.StartsWith("[LevelLoader]", StringComparison.Ordinal));
    }
}

/// <summary>A build of "Game" and five level scenes, each level with a decoration root before its environment root.</summary>
internal sealed class LevelBuild : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly List<LogEntry> Log = [];
    /// <summary>
    /// Shared by the event handlers and the scene components, so the order of entries is the order
    /// in which things happened.
    /// </summary>
    public readonly List<string> Order = [];
    private readonly GameEvent _levelLoaded = new() { Name = "OnLevelLoaded" };
    private readonly IntGameEvent _levelPassed = new();
    private readonly IntGameEvent _chapterPassed = new();
    public readonly Level[] Levels;
    public readonly LevelLoader Loader;
    /// <summary>Whether the game scene calls the loader when it starts.</summary>
    public bool StartUpCalls = true;
    /// <summary>A level scene built without its environment root.</summary>
    public string? WithoutRoot;

    /// <summary>Chapters of the given sizes ("3,2"), restart at (0, 1), restored at the stored position; <paramref name="odd"/> replaces the first level.</summary>
    public LevelBuild(string layout = "3,2", (int c, int l)? stored = null, Level? odd = null)
    {
        Runtime = new EngineRuntime(new EngineOptions { LogSinks = [Log.Add] });
        // The pattern does not match null, so without a stored position the settings stay unset.
        // They must be written before the level system is added, which restores from them.
        if (stored is var (c, l))
        {
            Runtime.Settings.SetInt("chapter", c);
            Runtime.Settings.SetInt("level", l);
        }
        var sizes = layout.Split(',').Select(int.Parse).ToArray();
        Levels = Enumerable.Range(0, sizes.Sum()).Select(i => i == 0 && odd is not null ? odd : new GameLevel { Name = $"level {i}" }).ToArray();
        int taken = 0;
        var chapters = sizes.Select(n =>
        {
            // Cuts the flat array by a running offset: "3,2" gives levels 0 to 2, then 3 and 4.
            // ToArray runs this once per chapter and in order, which the offset relies on.
            var chapter = new LevelSystem.SubLevel(Levels[taken..(taken + n)]);
            taken += n;
            return chapter;
        }).ToArray();
        var system = Runtime.Assets.Add(new GameLevelSystem()
            .With("levels", chapters)
            .With("onLevelPassed", _levelPassed)
            .With("onChapterPassed", _chapterPassed)
            .With("onLevelsReset", new GameEvent())
            .With("onChapterReset", new GameEvent())
            .With("restartChapterIndex", 0)
            .With("restartLevelIndex", 1));
        Loader = Runtime.Assets.Add(new LevelLoader().With("levelSystem", system).With("onNextLevelLoaded", _levelLoaded));

        _levelPassed.Values.Subscribe(v => Order.Add($"passed({v})"));
        _levelLoaded.AsObservable().Subscribe(_ =>
        {
            // Runs while the event is being raised, so it checks that the loader already shows the
            // system's current level when listeners hear of it.
            Assert.Same(Levels[system.CurrentLevelIndex], Loader.CurrentLevel);
            Order.Add("level loaded");
        });
        Runtime.Scenes.SceneLoaded += (s, _) => Order.Add($"loaded {s.Name}");
        var build = new List<SceneSource> { new CodeScene("Game", BuildGame) };
        for (int n = 1; n <= 5; n++) build.Add(new CodeScene($"Level{n}", BuildLevel));
        Runtime.Scenes.SetBuildList(build);
    }

    public void Dispose() => Runtime.Dispose();

    private void BuildGame(Scene s)
    {
        if (StartUpCalls) s.CreateObject("start-up").AddComponent(new StartUp(Loader, Order));
    }

    private void BuildLevel(Scene s)
    {
        // Comes first so that the loader cannot simply take the first root object of a level.
        s.CreateObject("decoration");
        if (s.Name == WithoutRoot) return;
        s.CreateObject("environment").AddComponent(new RecordingRoot(Loader, Order));
    }

    /// <summary>The game scene's start-up callback.</summary>
    private sealed class StartUp(LevelLoader loader, List<string> order) : Component
    {
        protected override void OnFirstEnabled()
        {
            // Entries on both sides of the call show what happens inside it and what only follows
            // later.
            order.Add("start-up");
            loader.LoadFirstLevel();
            order.Add("start-up returned");
        }
    }

    private sealed class RecordingRoot(LevelLoader loader, List<string> order) : EnvironmentRoot
    {
        public override void Init(GameLevel level)
        {
            // The loader must have set its current elements and level before it calls Init,
            // because a root may read them there.
            Assert.Same(SceneObject.Scene, loader.CurrentLevelElements!.Scene);
            Assert.Same(this, loader.CurrentLevelElements.EnvironmentRoot);
            Assert.Same(level, loader.CurrentLevel);
            order.Add($"init {SceneObject.Scene.Name}");
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(1 / 60.0);
    }

    public List<string> Loaded() => Runtime.Scenes.LoadedScenes.Select(s => s.Name).ToList();
}
