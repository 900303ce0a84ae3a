namespace VeltRace.Tests.Window;

/// <summary>
/// The end of a race as a player meets it in the window, keys only. The content is a copy in which
/// the AI runners are fast and the first of them at the line decides the race, so a lost race is
/// seconds away.
/// </summary>
public sealed class RaceEndWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-race-end-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Try_again_shows_once_the_race_is_lost_and_starts_the_next_race_without_running_to_the_line()
    {
        string content = Path.Combine(_dir, "content");
        RepoFiles.CopyTree(RepoFiles.ContentFolder, content);
        string flow = Path.Combine(content, "assets", "flow.json");
        File.WriteAllText(flow, File.ReadAllText(flow)
            .Replace("\"AIMaxSpeed\": 6.6", "\"AIMaxSpeed\": 30", StringComparison.Ordinal)
            .Replace("\"AIAcceleration\": 0.04", "\"AIAcceleration\": 1", StringComparison.Ordinal)
            .Replace("\"MaxPlayerToWinGame\": 10", "\"MaxPlayerToWinGame\": 1", StringComparison.Ordinal));
        string settings = Path.Combine(_dir, "settings.json");
        using var display = XDisplay.Open();
        using var game = GameWindow.Start(display, "--frames", "100000", "--content", content, "--settings", settings);

        // A tap of Space starts the race; the player's runner stops at once and the AI runners go on.
        int started = game.LineCount;
        game.Keys("space");
        string shown = game.WaitFor(l => l.Contains(" buttons ", StringComparison.Ordinal) && l.Contains("Try again", StringComparison.Ordinal), started);
        Assert.Contains("Pause", shown);
        // Tab takes the focus to Try again, the first button of the race screen; Enter presses it.
        int pressed = game.LineCount;
        game.Keys("Tab", "Return");
        game.WaitFor(l => l.EndsWith(" level on screen", StringComparison.Ordinal), pressed);
        // The same level again, on its start screen: the lost race paid nothing and moved nothing on.
        Assert.Equal(0, GameWindow.Stored(settings, "level") ?? 0);
        int again = game.LineCount;
        game.Keys("space");
        game.WaitFor(l => l.EndsWith(" buttons Pause", StringComparison.Ordinal), again);
    }
}
