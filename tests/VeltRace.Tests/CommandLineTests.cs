/*
 * Checks how the program answers its command line before any race is played: bad arguments, the
 * help and version flags, and a window run with no usable display. Each test starts the program
 * through HostRun.Of and reads back the exit code and both output streams. Bad arguments exit with
 * 2, while a good command line that meets an unusable display exits with 1.
 */
namespace VeltRace.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Several rows guard against lenient parsing. The seeds ' 3' and '+3' would pass .NET's
    /// default integer parsing but are refused here. The date 2027-02-30 has the right shape but is
    /// no real day, while 20270301 and 2027-3-1 name a real day in the wrong shape. A flag where a
    /// value belongs is reported, so '--autoplay' is not taken as a settings path. The rows with
    /// '/' and '/dev/null' rely on Unix paths.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "velt-race: unrecognised option '--bogus' (see --help)")]
    [InlineData(new[] { "stray" }, "velt-race: unexpected argument 'stray' (see --help)")]
    [InlineData(new[] { "--frames", "abc" }, "velt-race: --frames needs a whole number from 1, not 'abc' (see --help)")]
    [InlineData(new[] { "--frames", "0" }, "velt-race: --frames needs a whole number from 1, not '0' (see --help)")]
    [InlineData(new[] { "--frames" }, "velt-race: required argument missing for option: '--frames' (see --help)")]
    [InlineData(new[] { "--seed", "x" }, "velt-race: --seed needs a whole number, not 'x' (see --help)")]
    [InlineData(new[] { "--seed", " 3" }, "velt-race: --seed needs a whole number, not ' 3' (see --help)")]
    [InlineData(new[] { "--seed", "+3" }, "velt-race: --seed needs a whole number, not '+3' (see --help)")]
    [InlineData(new[] { "--headless", "--settings" }, "velt-race: required argument missing for option: '--settings' (see --help)")]
    [InlineData(new[] { "--headless", "--settings", "--autoplay", "naive" }, "velt-race: --settings needs a value, not the flag '--autoplay' (see --help)")]
    [InlineData(new[] { "--headless", "--save-replays", "" }, "velt-race: --save-replays needs a folder, not '' (see --help)")]
    [InlineData(new[] { "--headless", "--headless=false" }, "velt-race: --headless is given more than once (see --help)")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "velt-race: --screenshot needs a .png path, not 'shot.jpg' (see --help)")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "velt-race: --screenshot needs a window; drop --headless (see --help)")]
    [InlineData(new[] { "--script", "down@10,jump@12" }, "velt-race: bad script step 'jump@12': expected ACTION@FRAME with ACTION one of down, up, win, lose, pause, resume, click:BUTTON, esc, layout and FRAME from 1 (see --help)")]
    [InlineData(new[] { "--script", "up@0" }, "velt-race: bad script step 'up@0': expected ACTION@FRAME with ACTION one of down, up, win, lose, pause, resume, click:BUTTON, esc, layout and FRAME from 1 (see --help)")]
    [InlineData(new[] { "--headless", "--settings", "" }, "velt-race: --settings needs a file path, not '' (see --help)")]
    [InlineData(new[] { "--headless", "--settings", "/" }, "velt-race: --settings needs a file, and '/' is a folder (see --help)")]
    [InlineData(new[] { "--headless", "--settings", "/dev/null/velt/settings.json" }, "velt-race: --settings cannot use '/dev/null/velt/settings.json': '/dev/null' is a file, not a folder (see --help)")]
    [InlineData(new[] { "--headless", "--content", "" }, "velt-race: --content needs a folder, not '' (see --help)")]
    [InlineData(new[] { "--headless", "--date", "2027-02-30" }, "velt-race: --date needs a day as YYYY-MM-DD, not '2027-02-30' (see --help)")]
    [InlineData(new[] { "--headless", "--date", "20270301" }, "velt-race: --date needs a day as YYYY-MM-DD, not '20270301' (see --help)")]
    [InlineData(new[] { "--headless", "--date", "2027-3-1" }, "velt-race: --date needs a day as YYYY-MM-DD, not '2027-3-1' (see --help)")]
    [InlineData(new[] { "check-content", "--content", "" }, "velt-race: --content needs a folder, not '' (see --help)")]
    public void A_bad_command_line_fails_with_one_line_on_stderr_and_runs_nothing(string[] args, string message)
    {
        var run = HostRun.Of(args);

        Assert.Equal(2, run.ExitCode);
        // Comparing the full list means that one extra line, such as a log line, fails the test as
        // surely as wrong wording does.
        Assert.Equal([message], run.StderrLines);
        Assert.Empty(run.Stdout);
    }

    [Fact]
    public void Help_lists_the_flags_and_exits_0_without_starting_the_game()
    {
        var run = HostRun.Of("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Stderr);
        // Only the presence of each flag is checked, so the help text can be reworded or laid out
        // afresh without touching this test.
        foreach (var flag in new[] { "--headless", "--frames", "--screenshot", "--seed", "--settings", "--help" })
            Assert.Contains(flag, run.Stdout, StringComparison.Ordinal);
        // The testing flags stay out of the player's help.
        Assert.DoesNotContain("--script", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_version_the_build_sets_and_nothing_else()
    {
        var run = HostRun.Of("--version");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Stderr);
        // The expected version comes from the build settings and not from a literal, so raising it
        // needs no edit here. The next check holds the engine's own value to the same source.
        Assert.Equal(RepoFiles.BuildVersion(), run.Stdout.Trim());
        Assert.Equal(RepoFiles.BuildVersion(), Velt.Engine.GameVersion.Current);
    }

    /// <summary>
    /// The two rows fail at different points: the empty name gives nothing to connect to, while
    /// ':977' names a display where no server is expected to answer.
    /// </summary>
    [Theory]
    [InlineData("", "velt-race: no display found; run under a desktop session or xvfb-run, or pass --headless")]
    [InlineData(":977", "velt-race: cannot connect to the display ':977' (no X server answers there); run under a desktop session or xvfb-run, or pass --headless")]
    public void A_window_run_without_a_display_that_answers_says_so_in_one_line_instead_of_crashing_in_the_window_library(string display, string line)
    {
        // The DISPLAY variable selects an X server, so on other systems the test returns without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Null when the variable is unset; passing null back in the finally block removes it
        // again, so both cases are restored.
        string? session = Environment.GetEnvironmentVariable("DISPLAY");
        // This changes the variable for the whole test process, so it must be put back even when
        // an assertion throws.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            // The random folder name keeps the run away from real settings and from other runs,
            // and the frame limit ends it soon if a window does open.
            var run = HostRun.Of("--frames", "5", "--settings", Path.Combine(Path.GetTempPath(), $"velt-no-x-{Guid.NewGuid():N}", "settings.json"));

            Assert.Equal(1, run.ExitCode);
            Assert.Equal([line], run.StderrLines);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", session);
        }
    }
}
