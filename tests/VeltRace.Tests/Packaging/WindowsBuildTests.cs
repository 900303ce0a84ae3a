using System.Diagnostics;
using VeltRace.Window;

namespace VeltRace.Tests.Packaging;

/// <summary>The win-x64 archive run under Wine: what a Windows player starts by double-click or from a console.</summary>
[Collection(ReleaseBuild.Collection)]
public sealed class WindowsBuildTests(ReleaseBuild release, WinePrefix wine) : IClassFixture<WinePrefix>
{
    private const string Rid = "win-x64";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private string Exe => Path.Combine(release.FolderOf(Rid), "VeltRace.exe");

    private string Settings(string name) => WinePrefix.WindowsPath(Path.Combine(release.WorkFolder, $"wine-{name}.json"));

    [WineFact]
    public void The_Windows_build_prints_its_version_and_plays_the_same_race_headless_as_the_Linux_build()
    {
        var version = wine.Run(Exe, ["--version"], release.WorkFolder, Limit);
        Assert.True(version.code == 0, version.stderr);
        Assert.Equal(RepoFiles.BuildVersion(), version.stdout.Trim());

        string[] race = ["--headless", "--autoplay", "skilled", "--races", "1", "--seed", "5"];
        var windows = wine.Run(Exe, [.. race, "--settings", Settings("race")], release.WorkFolder, Limit);
        Assert.True(windows.code == 0, $"exit {windows.code}\nstdout: {windows.stdout}\nstderr: {windows.stderr}");
        Assert.Equal($"info: Velt Race {RepoFiles.BuildVersion()} ({Rid})", windows.stderr.Split('\n')[0].Trim());
        var linux = release.Run(Limit, null, [.. race, "--settings", Path.Combine(release.WorkFolder, "linux-race.json")]);
        Assert.True(linux.code == 0, linux.stderr);
        // One seed, one race, on either system: the same line, to the step.
        Assert.Matches("""^\{"race":1,"level":1,"scene":"Level1","outcome":"(won|lost)",""", windows.stdout.Trim());
        Assert.Equal(linux.stdout.Trim(), windows.stdout.Trim());
        Assert.Contains("\"level\"", File.ReadAllText(Path.Combine(release.WorkFolder, "wine-race.json")), StringComparison.Ordinal);
    }

    [WineFact]
    public void A_failure_before_the_window_opens_is_a_message_box_that_the_player_closes()
    {
        string empty = Directory.CreateDirectory(Path.Combine(release.WorkFolder, "wine-no-content")).FullName;
        string? box = null;
        var failureLine = FailureLine();
        var (code, _, stderr) = wine.Run(Exe, ["--content", WinePrefix.WindowsPath(empty), "--settings", Settings("box"), "--frames", "60"], release.WorkFolder, Limit,
            game => box = CloseBoxWhenShown(game, failureLine.Task), stderrLine: failureLine.Watch);

        Assert.True(box is not null, $"No message box appeared (exit {code}): {stderr}");
        Assert.Equal(1, code);
        Assert.Contains("velt-race: the content cannot be used", stderr, StringComparison.Ordinal);
    }

    [WineFact]
    public void A_start_that_died_inside_the_window_library_is_told_in_a_box_at_the_next_start_which_then_plays()
    {
        // With no window driver Wine's window library ends the process inside InitWindow: nothing the game can catch.
        string settings = Path.Combine(release.WorkFolder, "wine-died", "settings.json");
        var died = wine.Run(Exe, ["--frames", "30", "--settings", WinePrefix.WindowsPath(settings)], release.WorkFolder, Limit, display: false);
        string logs = Path.Combine(Path.GetDirectoryName(settings)!, "logs");
        Assert.True(died.code != 0 && File.Exists(Path.Combine(logs, WindowOpeningNote.FileName)), $"exit {died.code}: {died.stderr}");

        string? box = null;
        var failureLine = FailureLine();
        var (code, _, stderr) = wine.Run(Exe, ["--frames", "30", "--settings", WinePrefix.WindowsPath(settings)], release.WorkFolder, Limit,
            game => box = CloseBoxWhenShown(game, failureLine.Task), stderrLine: failureLine.Watch);

        Assert.True(box is not null, $"No message box appeared (exit {code}): {stderr}");
        Assert.True(code == 0, stderr);
        Assert.Contains("velt-race: the last start ended inside the window library", stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(logs, WindowOpeningNote.FileName)));
        Assert.Single(Directory.GetFiles(logs, "*-window.log"));
    }

    [WineFact]
    public void The_Windows_build_draws_the_game_in_its_window()
    {
        using var shots = new ShotFolder("velt-wine-shot-");
        string shot = Path.Combine(shots.Path, "win-x64-window.png");
        var (code, stdout, stderr) = wine.Run(Exe, ["--frames", "240", "--screenshot", WinePrefix.WindowsPath(shot), "--settings", Settings("window")], release.WorkFolder, Limit);

        Assert.True(code == 0, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        var image = PngImage.Read(shot);
        Assert.Equal(1280, image.Width);
        Assert.True(new HashSet<uint>(image.Pixels).Count >= 64, "The Windows build's screenshot is nearly uniform.");
    }

    /// <summary>
    /// Waits for the failure line the game prints just before its message box, then for the box
    /// itself; presses Return in it and gives its window, or null if the game ends without the line.
    /// </summary>
    private string? CloseBoxWhenShown(Process game, Task printed)
    {
        if (Task.WaitAny([printed, game.WaitForExitAsync()], Limit) != 0) return null;
        // The box is the game's first window: with content or a window library that failed, before any other.
        string box = Tool("xdotool", "search", "--sync", "--onlyvisible", "--all", "--class", "veltrace.exe", "--name", "^Velt Race$").Split('\n')[0].Trim();
        Tool("xdotool", "windowactivate", "--sync", box);
        Tool("xdotool", "key", "--window", box, "Return");
        return box;
    }

    /// <summary>Completes when the game prints a line of its own on standard error (a failure or an earlier start's note).</summary>
    private static (Task Task, Action<string?> Watch) FailureLine()
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return (seen.Task, line =>
        {
            if (line?.StartsWith("velt-race: ", StringComparison.Ordinal) == true) seen.TrySetResult();
        });
    }

    private string Tool(string tool, params string[] args)
    {
        string path = OnPath.Find(tool) ?? throw new InvalidOperationException($"{tool} is not installed.");
        return ReleaseBuild.Exec(path, args, Path.GetTempPath(), TimeSpan.FromSeconds(30), wine.Environment).stdout;
    }
}
