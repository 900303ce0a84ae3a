using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace VeltRace.Tests.Support;

/// <summary>
/// The game in its own process and window on a test display, played through xdotool as a player
/// would: each key in a frame of its own, mouse presses held for more than a frame, positions in
/// the window's pixels.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly XDisplay _display;
    private readonly Process _game;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private GameWindow(XDisplay display, Process game, string id)
    {
        _display = display;
        _game = game;
        _stdout = game.StandardOutput.ReadToEndAsync();
        _stderr = game.StandardError.ReadToEndAsync();
        Id = id;
    }

    /// <summary>The X window's id.</summary>
    public string Id { get; }

    public string Stdout => _stdout.Result;

    public string Stderr => _stderr.Result;

    public int ExitCode => _game.ExitCode;

    /// <summary>Starts the game with <paramref name="args"/> and waits until its window shows and settles.</summary>
    public static GameWindow Start(XDisplay display, params string[] args)
    {
        var game = Process.Start(WindowRun.StartInfo(display, args))!;
        for (int i = 0; i < 100; i++)
        {
            string found = Run(display, "xdotool", "search", "--name", "Velt Race").Trim();
            if (found.Length > 0)
            {
                var window = new GameWindow(display, game, found.Split('\n')[0]);
                // The window shows before the game scene is built; a loaded machine needs the margin.
                Thread.Sleep(3000);
                return window;
            }
            Thread.Sleep(100);
        }
        game.Kill(entireProcessTree: true);
        game.Dispose();
        throw new Xunit.Sdk.XunitException("The game's window did not appear.");
    }

    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            Run(_display, "xdotool", "key", "--window", Id, key);
            Thread.Sleep(300);
        }
    }

    /// <summary>Presses a key and keeps it down (<paramref name="down"/>), or lets it go.</summary>
    public void HoldKey(string key, bool down) => Run(_display, "xdotool", down ? "keydown" : "keyup", "--window", Id, key);

    /// <summary>Moves the mouse to a point of the window, y down from its top.</summary>
    public void MouseTo(float x, float y)
    {
        Run(_display, "xdotool", "mousemove", "--window", Id, Px(x), Px(y));
        Thread.Sleep(200);
    }

    /// <summary>Presses (or lets go of) the left button where the mouse is, held long enough for a frame to see it.</summary>
    public void MouseButton(bool down)
    {
        Run(_display, "xdotool", down ? "mousedown" : "mouseup", "1");
        Thread.Sleep(200);
    }

    public bool WaitForExit(int milliseconds) => _game.WaitForExit(milliseconds);

    /// <summary>The stored setting under <paramref name="key"/> in the settings file, or null while there is none.</summary>
    public static int? Stored(string settingsFile, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
            return doc.RootElement.TryGetProperty(key, out var value) ? value.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null; // not written yet
        }
    }

    /// <summary>Waits up to <paramref name="seconds"/> for the stored setting to hold <paramref name="expected"/>, and returns what it holds.</summary>
    public static int? WaitForStored(string settingsFile, string key, int expected, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int? now = Stored(settingsFile, key);
        while (now != expected && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            now = Stored(settingsFile, key);
        }
        return now;
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.Dispose();
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Run(XDisplay display, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
