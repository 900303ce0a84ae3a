using System.Text.Json.Nodes;

namespace VeltRace.Tests.Window;

/// <summary>
/// The chapter map, a replay of an earlier level, the shop and the race of the day in the window,
/// with the keyboard alone. The races are real ones, run with Space held on a copy of the content
/// whose runners are fast and whose every finish wins, so that a race takes seconds and always ends won.
/// </summary>
public sealed class ProgressionWindowTests : IDisposable
{
    private static readonly DateOnly Day = new(2027, 3, 10);

    private readonly string _dir = Directory.CreateTempSubdirectory("velt-map-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string QuickContent()
    {
        string copy = Path.Combine(_dir, "content");
        RepoFiles.CopyTree(RepoFiles.ContentFolder, copy);
        string flow = Path.Combine(copy, "assets", "flow.json");
        var root = JsonNode.Parse(File.ReadAllText(flow))!;
        var configs = root["assets"]!.AsArray().Single(a => (string?)a!["name"] == "GameConfigs")!["fields"]!;
        configs["MovementSpeed"] = 18;
        configs["MinSpeed"] = 18;
        configs["MaxSpeed"] = 24;
        configs["Acceleration"] = 1;
        configs["RespawnCooldown"] = 0.3;
        configs["MaxPlayerToWinGame"] = 100;
        File.WriteAllText(flow, root.ToJsonString());
        return copy;
    }

    /// <summary>Holds Space until the stored setting shows the race was won, then lets go and waits for the result panel.</summary>
    private static void RunUntil(GameWindow game, string settings, Func<bool> won)
    {
        int mark = game.LineCount;
        game.KeepDown("space", true);
        try
        {
            game.WaitFor(l => l.EndsWith(" drawn", StringComparison.Ordinal) && won(), mark);
        }
        finally
        {
            game.KeepDown("space", false);
        }
        game.WaitFor(l => l.EndsWith(" menu WinPanel", StringComparison.Ordinal), mark);
    }

    /// <summary>Presses keys once the menu named <paramref name="menu"/> is on top.</summary>
    private static void On(GameWindow game, string menu, int mark, params string[] keys)
    {
        game.WaitFor(l => l.EndsWith($" menu {menu}", StringComparison.Ordinal), mark);
        game.Keys(keys);
    }

    [WindowFact]
    public void Keys_alone_play_the_map_replay_an_earlier_level_buy_a_look_and_race_the_race_of_the_day()
    {
        using var display = XDisplay.Open();
        string settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "currency": 500 }""");
        using var game = GameWindow.Start(display, "--content", QuickContent(), "--settings", settings, "--date", Day.ToString("yyyy-MM-dd"), "--frames", "100000");

        // The start screen's buttons by Tab: Settings, Quit, Play. Play opens the map on the current
        // level, Enter plays it: back on the start screen, Space runs.
        int mark = game.LineCount;
        game.Keys("Tab", "Tab", "Tab", "Return");
        On(game, "MapPanel", mark, "Return");
        RunUntil(game, settings, () => GameWindow.Stored(settings, "stars_1") is > 0);
        // The result's Map button, right of Next level, moves on and shows the map with the stars.
        mark = game.LineCount;
        game.Keys("Right", "Return");
        game.WaitFor(l => l.EndsWith(" menu MapPanel", StringComparison.Ordinal), mark);
        Assert.Equal(1, GameWindow.Stored(settings, "level"));

        // Level 1 again, from the map: it pays, and the position stays at level 2.
        int coins = GameWindow.Stored(settings, "currency")!.Value;
        mark = game.LineCount;
        game.Keys("Left", "Return");
        game.WaitFor(l => l.EndsWith(" menu none", StringComparison.Ordinal), mark);
        RunUntil(game, settings, () => GameWindow.Stored(settings, "currency") > coins);
        Assert.Equal((1, 0, 1), (GameWindow.Stored(settings, "level"), GameWindow.Stored(settings, "chapter"), GameWindow.Stored(settings, "virtualLevel")));

        // Its result's first choice is the way back to the map, where the focus is on level 2 again:
        // down reaches the map's Back button (further down stays there), right twice its Shop. In the
        // shop the focus starts on the first look; Ember Red, right of it, is tried on, and the
        // action button, fourteen Tabs on, buys it. Esc leaves the shop.
        mark = game.LineCount;
        game.Keys("Return");
        On(game, "MapPanel", mark, "Down", "Down", "Down", "Right", "Right", "Return");
        On(game, "ShopPanel", mark, "Right", "Return");
        game.Keys([.. Enumerable.Repeat("Tab", 14), "Return"]);
        Assert.Equal(2, game.WaitForStored(settings, "look_ember-red", 2));
        mark = game.LineCount;
        game.Keys("Escape");

        // The race of the day: down to the map's buttons and right once from level 2's node.
        On(game, "MapPanel", mark, "Down", "Down", "Down", "Right", "Return");
        game.WaitFor(l => l.EndsWith(" menu none", StringComparison.Ordinal), mark);
        RunUntil(game, settings, () => GameWindow.Stored(settings, "daily_bonus") == Day.DayNumber);
        Assert.Equal(1, GameWindow.Stored(settings, "daily_streak"));
        Assert.Equal((1, 0, 1), (GameWindow.Stored(settings, "level"), GameWindow.Stored(settings, "chapter"), GameWindow.Stored(settings, "virtualLevel")));
    }
}
