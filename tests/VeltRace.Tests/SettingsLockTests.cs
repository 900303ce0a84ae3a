namespace VeltRace.Tests;

/// <summary>One game at a time on a settings file: a second start is refused in one line and takes nothing of the first.</summary>
public sealed class SettingsLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings => Path.Combine(_dir, "settings.json");

    /// <summary>A game left on the result panel of a won race, for as long as the test needs it.</summary>
    private GameProcess Playing()
    {
        var game = GameProcess.Start(null, "--headless", "--script", "win@30", "--frames", "2000000000", "--settings", Settings);
        using var written = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(_dir) { EnableRaisingEvents = true };
        watcher.Renamed += (_, _) => written.Set();
        watcher.Created += (_, _) => written.Set();
        var until = System.Diagnostics.Stopwatch.StartNew();
        while ((GameWindow.Stored(Settings, "currency") ?? 0) <= 0)
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(60), $"The first game stored nothing. Stderr: {string.Join(" | ", game.StderrLines)}");
            written.WaitOne(TimeSpan.FromSeconds(1));
        }
        return game;
    }

    [Fact]
    public void A_second_game_on_the_same_settings_is_refused_and_the_first_keeps_everything()
    {
        using var first = Playing();
        int? coins = GameWindow.Stored(Settings, "currency");

        var second = HostRun.Of("--headless", "--autoplay", "naive", "--races", "1", "--settings", Settings);
        Assert.Equal(1, second.ExitCode);
        Assert.Equal(SettingsLock.RefusedLine(Settings), Assert.Single(second.StderrLines));
        Assert.Equal("", second.Stdout);
        // The second paid nothing and moved nothing (the first may still be writing its own).
        Assert.Equal(coins, GameWindow.Stored(Settings, "currency"));
        Assert.Equal(0, GameWindow.Stored(Settings, "virtualLevel") ?? 0);

        // The first plays on and keeps its win as it ends; then the file is free again.
        first.Signal(15);
        Assert.Equal(143, first.WaitForExit());
        Assert.Equal(1, GameWindow.Stored(Settings, "virtualLevel"));
        var third = HostRun.Of("--headless", "--frames", "5", "--settings", Settings);
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    [Fact]
    public void The_lock_of_a_game_that_was_killed_does_not_block_the_next()
    {
        using (var killed = Playing())
        {
            killed.Signal(9);
            killed.WaitForExit();
        }
        Assert.True(File.Exists(SettingsLock.PathFor(Settings)));
        var next = HostRun.Of("--headless", "--frames", "5", "--settings", Settings);
        Assert.True(next.ExitCode == 0, next.Stderr);
    }
}
