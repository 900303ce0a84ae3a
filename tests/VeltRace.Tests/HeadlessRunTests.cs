/*
 * Runs the game's entry point inside the test process without a window, then checks the exit code,
 * the two captured output streams and the state line that --print-state writes. Each test goes
 * through HostRun.Of, which returns only after the run has ended, so the output is complete when
 * it is read. The settings path lies in a temporary folder made per test instance, which keeps a
 * level stored by one test from reaching another; Dispose deletes the folder.
 */
namespace VeltRace.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Six_hundred_headless_frames_end_with_0_and_print_nothing_but_the_log_before_it_is_switched_off()
    {
        var run = HostRun.Of("--headless", "--frames", "600", "--settings", Settings);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Stdout);
        // StderrLines has already dropped blank lines, so the newline at the end of the output
        // cannot fail this check.
        Assert.DoesNotContain(run.StderrLines, l => !l.StartsWith("info: ", StringComparison.Ordinal));
        Assert.Equal($"info: Velt Race {Velt.Engine.GameVersion.Current} ({Velt.Engine.GameVersion.Platform})", run.StderrLines[0]);
        Assert.Equal("info: Setting up logs", run.StderrLines[^1]);
    }

    [Theory]
    [InlineData("", "Waiting")]
    [InlineData("down@5,up@9", "Running")]
    [InlineData("up@20,down@5", "Running")]
    [InlineData("down@5,up@9,win@30", "Won")]
    [InlineData("down@5,lose@30", "Lost")]
    [InlineData("lose@3", "Lost")]
    [InlineData("down@5,pause@10,resume@20", "Running")]
    // The menu is hidden once the race runs: a tap after the outcome does not start another race.
    [InlineData("down@5,up@6,win@30,down@40", "Won")]
    public void A_finger_down_starts_the_race_and_the_outcome_shown_is_the_last_one_raised(string script, string state)
    {
        // Steps fire by frame number, not by their place in the script: "up@20,down@5" still ends
        // Running. Sixty frames lie past the latest step, at frame 40.
        var run = HostRun.Of("--headless", "--frames", "60", "--settings", Settings, "--print-state", "--script", script);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(state, HostRun.StateField(run.Stdout, "state"));
        Assert.Equal("60", HostRun.StateField(run.Stdout, "frames"));
    }

    [Fact]
    public void Without_a_frame_count_a_headless_run_takes_the_default_600_frames()
    {
        var run = HostRun.Of("--headless", "--settings", Settings, "--print-state");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("600", HostRun.StateField(run.Stdout, "frames"));
    }

    [Fact]
    public void A_start_level_past_the_last_says_in_one_line_that_the_last_level_starts()
    {
        var run = HostRun.Of("--headless", "--frames", "2", "--level", "99", "--settings", Settings);

        Assert.Equal(0, run.ExitCode);
        // Exactly one line may match, so a repeated notice fails too.
        Assert.Single(run.StderrLines, l => l.StartsWith("velt-race: --level 99: there are 24 levels; starting level 24", StringComparison.Ordinal));
    }
}
