/*
 * Makes the game fail on purpose and checks what is left for the player: the exit code, the lines
 * on the error stream, the log and the saved progress. One test plants FailsMidRace in a copy of
 * the shipped content, so that a real run throws during a race and its replay can be shown to
 * throw again. The others close a run on its result, fill the disk, or take away the right to
 * write the settings folder. Each test works in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using Velt.Engine;
using Velt.Engine.Tests.Services;

namespace VeltRace.Tests;

/// <summary>
/// Test double: a component that fails on the first physics step one second into a race, as a bug
/// in the game would. Content names it to make a copy of the shipped game fail mid-race.
/// </summary>
public sealed class FailsMidRace : Component, IPhysicsStep
{
    /// <summary>
    /// Counts only steps taken while a race is running, so time spent loading or waiting for the
    /// tap does not move the failure.
    /// </summary>
    private int _stepsRunning;

    public void OnPhysicsStep()
    {
        if (EventManager.Instance?.GameManager.IsGameStarted != true) return;
        // The first 49 running steps pass and the fiftieth throws. Counting steps and not time
        // makes a replay fail at the same point.
        if (++_stepsRunning == 50) throw new InvalidOperationException("the test double fails here");
    }
}

/// <summary>What the player meets when things go wrong: failures, saves that cannot be written, a window closed on a win.</summary>
public sealed class FailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-failure-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// It has a folder of its own because the logs go beside the settings file, in data/logs.
    /// </summary>
    private string Settings => Path.Combine(_dir, "data", "settings.json");

    private string ContentThatFailsMidRace()
    {
        string copy = Path.Combine(_dir, "content");
        // The tree is copied first, so the edit below does not touch the shipped content.
        RepoFiles.CopyTree(RepoFiles.ContentFolder, copy);
        string level = Path.Combine(copy, "scenes", "Level1.json");
        string text = File.ReadAllText(level);
        int end = text.LastIndexOf(']');
        // The new entry goes in before the last ']' of the file. That works only while the level's
        // object list is the last array to close and is not empty, as the entry starts with a
        // comma. The type is named in text, so renaming or moving FailsMidRace breaks this at run
        // time, not when compiling.
        File.WriteAllText(level, text[..end] + ", {\"name\": \"Saboteur\", \"components\": [{\"type\": \"VeltRace.Tests.FailsMidRace\"}]}\n" + text[end..]);
        return copy;
    }

    [Fact]
    public void A_failure_mid_race_ends_with_one_line_the_full_exception_in_a_log_file_the_last_five_kept_and_exit_1()
    {
        string logs = Path.Combine(_dir, "data", "logs");
        Directory.CreateDirectory(logs);
        // Five logs are already there, the one ending its time in 0 being the oldest by name, so
        // the new log makes six and forces one out.
        for (int i = 0; i < 5; i++) File.WriteAllText(Path.Combine(logs, $"velt-race-20200101-00000{i}-000-1.log"), "old");
        File.WriteAllText(Path.Combine(logs, "velt-race-20200101-000000-000-1.replay.json"), "old");
        string content = ContentThatFailsMidRace();

        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--content", content, "--settings", Settings);

        Assert.Equal(1, run.ExitCode);
        // Information lines are ordinary logging and are left out; exactly one other line may
        // remain.
        string line = Assert.Single(run.StderrLines, l => !l.StartsWith("info:", StringComparison.Ordinal));
        const string Stopped = "velt-race: the game stopped: InvalidOperationException in FailsMidRace.OnPhysicsStep: the test double fails here; details in ";
        Assert.StartsWith(Stopped, line, StringComparison.Ordinal);
        // What follows the fixed text is two paths, the log's and the saved race's, parted by this
        // phrase.
        var where = line[Stopped.Length..].Split(", the race so far in ");
        Assert.Equal(2, where.Length);
        string log = where[0], race = where[1];
        Assert.Equal(logs, Path.GetDirectoryName(log));
        string report = File.ReadAllText(log);
        Assert.Contains("System.InvalidOperationException: the test double fails here", report, StringComparison.Ordinal);
        // The player's line has only the short names; the full type name and the stack trace must
        // be in the log.
        Assert.Contains("at VeltRace.Tests.FailsMidRace.OnPhysicsStep()", report, StringComparison.Ordinal);
        // The oldest log made room for the new one, and the race saved beside it went with it.
        var kept = Directory.GetFiles(logs, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(5, kept.Length);
        Assert.DoesNotContain("velt-race-20200101-000000-000-1.log", kept);
        Assert.Contains(Path.GetFileName(log), kept);
        Assert.False(File.Exists(Path.Combine(logs, "velt-race-20200101-000000-000-1.replay.json")));

        // The race beside the log is the fault, reproduced: played back, it fails at the same step.
        Assert.Equal(Path.ChangeExtension(log, null) + ".replay.json", race);
        // The replay needs the same altered content to meet the failing component. Its settings
        // lie elsewhere, so its own log does not land among those just checked.
        var again = HostRun.Of("--headless", "--replay", race, "--content", content, "--settings", Path.Combine(_dir, "other", "settings.json"));
        Assert.Equal(1, again.ExitCode);
        Assert.StartsWith(Stopped, Assert.Single(again.StderrLines, l => !l.StartsWith("info:", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("win@300", 1)]  // won: the next level, as the result button would have stored it
    [InlineData("lose@300", 0)] // lost: the same level again
    public void A_run_closed_on_the_result_keeps_a_won_race(string outcome, int storedLevel)
    {
        // The script forces the outcome at frame 300, so the test does not depend on how well the
        // bot runs.
        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--script", outcome, "--settings", Settings);

        Assert.Equal(0, run.ExitCode);
        using var race = JsonDocument.Parse(run.Stdout.Trim());
        Assert.Equal(storedLevel == 1 ? "won" : "lost", race.RootElement.GetProperty("outcome").GetString());
        var stored = new StoredSettings(Settings);
        // The stored level counts from zero while the printed one counts from one: a win on level
        // 1 stores 1, which is level 2 in the output.
        Assert.Equal(storedLevel, stored.GetInt("level"));
        Assert.Equal(storedLevel, stored.GetInt("virtualLevel"));
    }

    [FaultyFolderFact]
    public void A_full_disk_never_ends_the_game_play_goes_on_from_memory_and_says_so_once()
    {
        using var full = FaultyFolder.Full();
        string settings = Path.Combine(full.Path, "settings.json");

        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--races", "2", "--settings", settings);

        Assert.Equal(0, run.ExitCode);
        var races = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, races.Length);
        // Nothing could be saved, so reaching level 2 shows that the first win was carried on in
        // memory.
        Assert.Contains("\"level\":2", races[1], StringComparison.Ordinal);
        var warning = Assert.Single(run.StderrLines, l => l.Contains("Progress cannot be saved", StringComparison.Ordinal));
        Assert.Contains(settings, warning, StringComparison.Ordinal);
        // Nothing torn or half written is left: only the filler and the empty lock that kept the file the game's own.
        Assert.Equal(["filler", "settings.json.lock"], Directory.GetFiles(full.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, new FileInfo(Path.Combine(full.Path, "settings.json.lock")).Length);
    }

    [SetprivFact]
    public void A_read_only_settings_folder_never_ends_the_game_even_past_the_next_level_click()
    {
        string folder = Path.Combine(_dir, "read-only");
        Directory.CreateDirectory(folder);
        string exe = Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");
        // A separate process is needed because the user changes: setpriv runs the game as user and
        // group 65534 with no extra groups. The folder belongs to the user running the tests, so
        // that other user may not write in it.
        var start = new ProcessStartInfo("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", Dotnet, exe,
            "--headless", "--autoplay", "skilled", "--races", "2", "--settings", Path.Combine(folder, "settings.json")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Points the child's home at the test's folder, so it does not use the home of the user
        // who runs the tests.
        start.Environment["HOME"] = _dir;
        start.Environment["DOTNET_CLI_HOME"] = _dir;
        using var game = Process.Start(start)!;
        // Standard output is read in the background while the error stream is read to its end.
        // Reading them one after the other could hang, with the game blocked on a full pipe.
        var stdout = game.StandardOutput.ReadToEndAsync();
        string stderr = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "the run did not end");

        Assert.True(game.ExitCode == 0, stderr);
        Assert.Equal(2, stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Single(stderr.Split('\n'), l => l.Contains("Progress cannot be saved", StringComparison.Ordinal));
        // Unlike on the full disk, not even a lock file can be made here.
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Takes the host path from the environment if it is set and not empty, then the path of the
    /// running process, then plain 'dotnet' to be found on the search path.
    /// </summary>
    internal static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : Environment.ProcessPath ?? "dotnet";
}
