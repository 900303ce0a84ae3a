using System.Diagnostics;

namespace VeltRace.Tests.Window;

/// <summary>
/// A race won and left on its result panel counts however the game ends while it can still run
/// code: a signal, or the display going away under the window (one line and a log, not the X library's text).
/// </summary>
[Collection(nameof(WinKeptOnExitTests))] // the game runs only in processes of its own
public sealed class WinKeptOnExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings => Path.Combine(_dir, "settings.json");

    /// <summary>Waits until the win has paid its coins into the settings file: the race is won, its next level not yet asked for.</summary>
    private void WaitForTheWin(GameProcess game)
    {
        // The game writes the file by renaming a new one over it: each write wakes the wait.
        using var written = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(_dir) { EnableRaisingEvents = true };
        watcher.Renamed += (_, _) => written.Set();
        watcher.Created += (_, _) => written.Set();
        var until = Stopwatch.StartNew();
        while ((GameWindow.Stored(Settings, "currency") ?? 0) <= 0)
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(60), $"The win was not stored. Stderr: {string.Join(" | ", game.StderrLines)}");
            written.WaitOne(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(0, GameWindow.Stored(Settings, "virtualLevel") ?? 0);
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_signal_on_the_result_panel_of_a_win_keeps_the_win(int signal, string name)
    {
        // Headless, the run would go on for hours after its win: only the signal ends it.
        using var game = GameProcess.Start(null, "--headless", "--script", "win@30", "--frames", "2000000000", "--settings", Settings);
        WaitForTheWin(game);
        game.Signal(signal);
        Assert.Equal($"velt-race: stopped by {name}; progress is kept", game.WaitForLine(l => l.StartsWith("velt-race: ", StringComparison.Ordinal)));
        Assert.Equal(128 + signal, game.WaitForExit());
        Assert.Equal(1, GameWindow.Stored(Settings, "virtualLevel"));
    }

    [WindowTheory]
    [InlineData("SIGTERM")]
    [InlineData("windowclose")]
    [InlineData("server gone")]
    public void In_the_window_a_win_is_kept_when_the_game_is_ended_from_outside(string how)
    {
        using var display = XDisplay.Open();
        if (how == "server gone" && !display.IsPrivate) return; // the session's own display is not the test's to end
        using var game = GameProcess.Start(new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--script", "win@30", "--settings", Settings);
        WaitForTheWin(game);
        switch (how)
        {
            case "SIGTERM": game.Signal(15); break;
            case "windowclose": Xdotool(display, "search", "--sync", "--name", "Velt Race", "windowclose"); break;
            default: display.Dispose(); break;
        }
        string line = game.WaitForLine(l => l.StartsWith("velt-race: ", StringComparison.Ordinal));
        int code = game.WaitForExit();
        Assert.Equal(1, GameWindow.Stored(Settings, "virtualLevel"));
        if (how == "SIGTERM")
        {
            Assert.Equal(143, code);
            return;
        }
        Assert.Equal(1, code);
        Assert.StartsWith("velt-race: the game stopped: ", line, StringComparison.Ordinal);
        Assert.Contains("progress is kept; details in ", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "logs"), "*.log"));
        // The game's own words only: none of the X library's.
        Assert.DoesNotContain(game.StderrLines, l => l.StartsWith("X Error", StringComparison.Ordinal) || l.Contains("XIO", StringComparison.Ordinal));
    }

    private static void Xdotool(XDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        p.WaitForExit();
    }
}
