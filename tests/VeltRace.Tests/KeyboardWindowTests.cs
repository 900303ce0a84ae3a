using System.Diagnostics;
using System.Text.Json;

namespace VeltRace.Tests;

/// <summary>
/// The game in its window, played with the keyboard alone through xdotool: every screen can be
/// reached and left without a mouse. The race's outcome is forced by the script's "win" step so
/// the test does not wait out a whole race.
/// </summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void Keys(XDisplay display, string window, params string[] keys)
    {
        foreach (var key in keys)
        {
            Run(display, "xdotool", "key", "--window", window, key);
            // Each key in a frame of its own, as a player's presses are.
            Thread.Sleep(300);
        }
    }

    private static string Run(XDisplay display, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static string FindWindow(XDisplay display)
    {
        for (int i = 0; i < 100; i++)
        {
            string found = Run(display, "xdotool", "search", "--name", "Velt Race").Trim();
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("The game's window did not appear.");
    }

    private static int StoredLevel(string settings)
    {
        if (!File.Exists(settings)) return 0;
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        foreach (var p in doc.RootElement.EnumerateObject()) if (p.Name == "level") return p.Value.GetInt32();
        return 0;
    }

    [WindowFact]
    public void Keys_alone_start_a_race_take_the_result_to_the_next_race_pause_open_the_settings_change_one_and_quit()
    {
        using var display = XDisplay.Open();
        string settings = Path.Combine(_dir, "settings.json");
        string exe = Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, [exe, "--frames", "20000", "--settings", settings, "--script", "win@240", "--print-state"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            string window = FindWindow(display);
            Thread.Sleep(1500);
            // A tap of Space starts the race; the script wins it at frame 240 and the result panel shows.
            Keys(display, window, "space");
            // Enter does nothing until the result panel shows; then its focused button goes on to the next level.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (StoredLevel(settings) != 1 && DateTime.UtcNow < until) Keys(display, window, "Return");
            Assert.Equal(1, StoredLevel(settings));
            Thread.Sleep(1000);
            // A new race by key, then pause, settings (below Resume and Restart), turn high contrast on,
            // back, and quit from the pause panel.
            Keys(display, window, "space", "Escape", "Down", "Down", "Return", "Right", "Right", "Right", "Down", "Return", "Escape", "Down", "Down", "Down", "Return");
            Assert.True(game.WaitForExit(15_000), "Quit from the pause panel did not end the game.");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains("state=Running", stdout.Result);
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Contains(doc.RootElement.EnumerateObject(), p => p.Name == "high-contrast" && p.Value.GetInt32() == 1);
    }
}
