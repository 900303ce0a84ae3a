/*
 * Checks the window flags of the command line in two ways. Accepted values go through Parsed,
 * which builds the real parser with a handler that only records the options, so no game starts.
 * Refused values go through HostRun, where exit code 2 and the exact stderr line are what the user
 * would get.
 */
using Velt.Engine;

namespace VeltRace.Tests;

public sealed class WindowCommandLineTests
{
    /// <summary>
    /// Hands back what the handler received, or null if it was not called; the handler returns 0 in
    /// place of running a game.
    /// </summary>
    private static HostOptions? Parsed(params string[] args)
    {
        HostOptions? seen = null;
        var parse = HostCommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(args);
        // Checked before Invoke, so a bad argument shows its parse error and not a puzzling null
        // further on.
        Assert.Empty(parse.Errors);
        parse.Invoke();
        return seen;
    }

    [Fact]
    public void Safe_area_and_stats_reach_the_options_and_are_off_by_default()
    {
        var given = Parsed("--safe-area", "0,34,1280,640", "--stats");
        Assert.Equal(new ScreenRect(0, 34, 1280, 640), given!.SafeArea);
        Assert.True(given.Stats);

        var plain = Parsed();
        Assert.Null(plain!.SafeArea);
        Assert.False(plain.Stats);
    }

    [Theory]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,5")]
    [InlineData("a,0,10,10")]
    [InlineData("-1,0,10,10")]
    [InlineData("0,0,0,10")]
    [InlineData("0,0,10,0")]
    [InlineData("0.5,0,10,10")]
    [InlineData("0, 0,10,10")]
    public void A_bad_safe_area_fails_with_one_line_and_exit_2(string value)
    {
        var run = HostRun.Of("--headless", "--safe-area", value);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"velt-race: --safe-area needs x,y,w,h in whole pixels (w and h from 1), not '{value}' (see --help)"], run.StderrLines);
        Assert.Empty(run.Stdout);
    }

    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1x1", 1, 1)]
    [InlineData("16384x640", 16384, 640)]
    public void A_window_size_reaches_the_options(string value, int width, int height)
    {
        Assert.Equal((width, height), Parsed("--size", value)!.WindowSize);
        Assert.Null(Parsed()!.WindowSize);
    }

    /// <summary>
    /// 16385 is one past the largest side, which the test above accepts; the capital X and the
    /// leading space show that the form is matched strictly.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("0x1080")]
    [InlineData("1920x0")]
    [InlineData("-1920x1080")]
    [InlineData("1920X1080")]
    [InlineData("1920x1080x2")]
    [InlineData("16385x1080")]
    [InlineData(" 1920x1080")]
    public void A_bad_window_size_fails_with_one_line_and_exit_2(string value)
    {
        // Given without --headless, because that pair is refused with a different message, as the
        // next test shows.
        var run = HostRun.Of("--size", value);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"velt-race: --size needs WxH in whole pixels from 1 to 16384, not '{value}' (see --help)"], run.StderrLines);
        Assert.Empty(run.Stdout);
    }

    [Fact]
    public void A_window_size_without_a_window_is_refused()
    {
        var run = HostRun.Of("--headless", "--size", "1920x1080");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(["velt-race: --size needs a window; drop --headless (see --help)"], run.StderrLines);
    }

    [Fact]
    public void The_new_flags_are_in_the_help()
    {
        var run = HostRun.Of("--help");
        Assert.Contains("--safe-area", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("--stats", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("--size", run.Stdout, StringComparison.Ordinal);
    }
}
