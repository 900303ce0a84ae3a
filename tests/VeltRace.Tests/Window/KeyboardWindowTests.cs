namespace VeltRace.Tests.Window;

/// <summary>
/// The game in its window, played with the keyboard alone through xdotool: every screen can be
/// reached and left without a mouse. The race's outcome is forced by the script's "win" step so
/// the test does not wait out a whole race.
/// </summary>
[Collection(nameof(KeyboardWindowTests))]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Keys_alone_start_a_race_take_the_result_to_the_next_race_pause_open_the_settings_change_one_and_quit()
    {
        using var display = XDisplay.Open();
        string settings = Path.Combine(_dir, "settings.json");
        using var game = GameWindow.Start(display, "--frames", "20000", "--settings", settings, "--script", "win@240", "--print-state");
        int started = game.LineCount;
        // A tap of Space starts the race; the script wins it at frame 240 and the result panel shows.
        game.Keys("space");
        // Enter does nothing until the result panel shows; then its focused button goes on to the next level.
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((GameWindow.Stored(settings, "level") ?? 0) != 1 && DateTime.UtcNow < until) game.Keys("Return");
        Assert.Equal(1, GameWindow.Stored(settings, "level"));
        game.WaitFor(l => l.EndsWith(" level on screen", StringComparison.Ordinal), started);
        // A new race by key, then pause, settings (below Resume and Restart), from the master volume
        // down to the effects volume, Tab to its mute and right to high contrast, turn it on, back,
        // and quit from the pause panel to the main menu.
        game.Keys("space", "Escape", "Down", "Down", "Return", "Down", "Tab", "Right", "Return", "Escape", "Down", "Down", "Down");
        int quitting = game.LineCount;
        game.Keys("Return");
        game.WaitFor(l => l.EndsWith(" level on screen", StringComparison.Ordinal), quitting);
        Assert.False(game.WaitForExit(0), "Quit from the pause panel ended the game instead of going to the main menu.");
        // Quit on the main menu (after Settings) asks once: Stay has the focus, Quit beside it ends the game.
        game.Keys("Tab", "Tab", "Return", "Tab", "Return");
        Assert.True(game.WaitForExit(60_000), "Quit from the main menu, confirmed, did not end the game.");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains("state=Waiting", game.Stdout);
        Assert.Equal(1, GameWindow.Stored(settings, "high-contrast"));
    }
}
