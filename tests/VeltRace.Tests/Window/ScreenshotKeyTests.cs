using System.Diagnostics;

namespace VeltRace.Tests.Window;

/// <summary>F12 and --screenshot leave only the game's own pictures and say only the game's own words.</summary>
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
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, [Path.Combine(AppContext.BaseDirectory, "VeltRace.dll"),
            "--frames", "400", "--screenshot", "/proc/velt-race-shot.png", "--settings", Path.Combine(_dir, "settings.json")])
        {
            WorkingDirectory = start,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["HOME"] = home;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        string? window = null;
        for (int i = 0; i < 100 && window is null && !game.HasExited; i++)
        {
            Thread.Sleep(100);
            window = Xdotool(display, "search", "--name", "Velt Race").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }
        Assert.NotNull(window);
        Xdotool(display, "windowfocus", "--sync", window);
        for (int press = 0; press < 2; press++)
        {
            Xdotool(display, "keydown", "F12");
            Thread.Sleep(250);
            Xdotool(display, "keyup", "F12");
            Thread.Sleep(250);
        }
        Assert.True(game.WaitForExit(60_000), "the window run did not end");

        Assert.Equal(1, game.ExitCode);
        Assert.True(Directory.GetFiles(start).Length == 0, string.Join(", ", Directory.GetFiles(start)) + "\n" + stderr.Result);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, "Pictures"), "velt-race-*.png"));
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING:", StringComparison.Ordinal));
        Assert.Single(lines, l => l == "velt-race: could not write the screenshot '/proc/velt-race-shot.png'");
        _ = stdout.Result;
    }

    private static string Xdotool(XDisplay display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
