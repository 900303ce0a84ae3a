/*
 * Runs the real game window in a child process whose working directory and home are both temporary
 * folders, then judges it by its exit code, error output and the files left behind. F12 is pressed
 * while the run lasts, and the run itself ends after 400 frames with a screenshot that cannot be
 * written.
 */
namespace VeltRace.Tests.Window;

/// <summary>F12 and --screenshot leave only the game's own pictures and say only the game's own words.</summary>
[Collection(nameof(ScreenshotKeyTests))]
public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-f12-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void F12_saves_only_to_the_pictures_folder_and_an_unwritable_screenshot_is_one_line_of_ours()
    {
        using var display = XDisplay.Open();
        string start = Directory.CreateDirectory(Path.Combine(_dir, "start")).FullName;
        string home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        using var game = GameWindow.Start(display, info =>
        {
            info.WorkingDirectory = start;
            // Without a home of its own the run would put its F12 pictures in the user's real
            // folder.
            info.Environment["HOME"] = home;
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        }, "--frames", "400", "--screenshot", "/proc/velt-race-shot.png", "--settings", Path.Combine(_dir, "settings.json"));
        game.HoldKey("F12");
        game.HoldKey("F12");
        Assert.True(game.WaitForExit(120_000), "the window run did not end");

        // The failed write under /proc has to show in the exit code too.
        Assert.Equal(1, game.ExitCode);
        Assert.True(Directory.GetFiles(start).Length == 0, string.Join(", ", Directory.GetFiles(start)) + "\n" + game.Stderr);
        // File names go down to the second, so two quick presses can share one; at least one
        // picture is asked for, not two.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, "Pictures"), "velt-race-*.png"));
        var lines = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING:", StringComparison.Ordinal));
        Assert.Single(lines, l => l == "velt-race: could not write the screenshot '/proc/velt-race-shot.png'");
    }
}
