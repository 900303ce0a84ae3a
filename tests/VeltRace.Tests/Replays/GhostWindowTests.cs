namespace VeltRace.Tests.Replays;

/// <summary>The ghost of the best run, drawn in a real window beside a race played back from a replay.</summary>
[Collection(nameof(GhostWindowTests))]
public sealed class GhostWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    private string[] Watch() => ["--replay", At("race/race-1.replay.json"), "--frames", "700"];

    [WindowFact]
    public void A_replay_watched_in_the_window_shows_the_best_run_as_a_ghost_and_nothing_else_changes()
    {
        // The best run: a bot that holds all race, faster here than the careful one that is played back.
        var best = HostRun.InOwnProcess("--headless", "--autoplay", "naive", "--races", "1", "--seed", "3", "--settings", At("best/settings.json"));
        Assert.True(File.Exists(At("best/best-level1.replay.json")), $"the naive race did not win: {best.Stdout}");
        var race = HostRun.InOwnProcess("--headless", "--autoplay", "skilled", "--races", "1", "--seed", "3", "--settings", At("race/settings.json"), "--save-replays", At("race"));
        Assert.True(race.ExitCode == 0, race.Stderr);

        string withGhost = At("ghost.png"), without = At("plain.png");
        WindowRun.RunSideBySide(TimeSpan.FromSeconds(180),
            [.. Watch(), "--screenshot", withGhost, "--settings", At("best/settings.json")],
            [.. Watch(), "--screenshot", without, "--settings", At("none/settings.json")]);

        // A replay runs its recorded frames, so the two pictures differ only where the ghost stands.
        var a = PngImage.Read(withGhost);
        var b = PngImage.Read(without);
        int x0 = a.Width, y0 = a.Height, x1 = -1, y1 = -1, differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a.At(x, y) == b.At(x, y)) continue;
                differing++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        Assert.True(differing > 200, $"only {differing} pixels show the ghost");
        // One runner-sized patch, not the whole frame.
        Assert.True(x1 - x0 < a.Width / 3 && y1 - y0 < a.Height / 2, $"the difference spans ({x0},{y0})-({x1},{y1})");
    }
}
