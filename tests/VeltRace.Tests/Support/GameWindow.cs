using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace VeltRace.Tests.Support;

/// <summary>
/// The game in its own process and window on a test display, played through xdotool as a player
/// would, positions in the window's pixels. The game runs with its trace on and the window waits for
/// what the game says it saw: each key is sent once the last one was polled, a mouse press is held
/// until the game reports it, and nothing waits for a fixed time.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    /// <summary>The longest any one step may take on a loaded machine before the test gives up.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>xdotool's names of the keys the tests press, and the game's names for them.</summary>
    private static readonly Dictionary<string, string> KeyNames = new()
    {
        ["space"] = "Space", ["Return"] = "Enter", ["Escape"] = "Escape", ["Tab"] = "Tab",
        ["Up"] = "Up", ["Down"] = "Down", ["Left"] = "Left", ["Right"] = "Right", ["F12"] = "F12",
    };

    private readonly XDisplay _display;
    private readonly Process _game;
    private readonly Task<string> _stdout;
    private readonly List<string> _stderr = [];
    private readonly TaskCompletionSource _stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _drawn;

    private GameWindow(XDisplay display, ProcessStartInfo start)
    {
        _display = display;
        start.Environment["VELT_RACE_TRACE"] = "1";
        _game = Process.Start(start)!;
        _game.ErrorDataReceived += (_, e) => Heard(e.Data);
        _game.BeginErrorReadLine();
        _stdout = _game.StandardOutput.ReadToEndAsync();
    }

    /// <summary>The X window's id.</summary>
    public string Id { get; private set; } = "";

    public string Stdout => _stdout.Result;

    /// <summary>What the game wrote on standard error but its trace, once it has ended.</summary>
    public string Stderr
    {
        get
        {
            _stderrClosed.Task.Wait(Limit);
            lock (_stderr) return string.Join('\n', _stderr.Where(l => !l.StartsWith("trace: ", StringComparison.Ordinal)));
        }
    }

    public int ExitCode => _game.ExitCode;

    /// <summary>Lines the game has written on standard error so far; a mark for <see cref="WaitFor"/>.</summary>
    public int LineCount
    {
        get
        {
            lock (_stderr) return _stderr.Count;
        }
    }

    /// <summary>The frame the game drew last.</summary>
    public long Drawn => Interlocked.Read(ref _drawn);

    /// <summary>Starts the game with <paramref name="args"/> and waits until its level is on screen.</summary>
    public static GameWindow Start(XDisplay display, params string[] args) => Start(display, null, args);

    /// <summary>As <see cref="Start(XDisplay, string[])"/>, with the process set up further first (its folder, its environment).</summary>
    public static GameWindow Start(XDisplay display, Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var start = WindowRun.StartInfo(display, args);
        setUp?.Invoke(start);
        var window = new GameWindow(display, start);
        try
        {
            window.WaitFor(l => l.EndsWith(" level on screen", StringComparison.Ordinal));
            // The window is mapped before anything is drawn in it, so it is there to be found by now.
            window.Id = Run(display, "xdotool", "search", "--name", "Velt Race").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
                ?? throw new Xunit.Sdk.XunitException("The game draws, but xdotool finds no window named Velt Race.");
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>Presses and releases each key in turn, each once the game has polled the one before.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            int mark = LineCount;
            Run(_display, "xdotool", "key", "--window", Id, key);
            WaitForKey(key, mark);
        }
    }

    /// <summary>
    /// Gives the window the focus, holds <paramref name="key"/> down until the game has polled it, lets
    /// go and waits until a frame after the release is drawn, so the next press is a press of its own.
    /// </summary>
    public void HoldKey(string key)
    {
        Run(_display, "xdotool", "windowfocus", "--sync", Id);
        int mark = LineCount;
        Run(_display, "xdotool", "keydown", key);
        long seen = WaitForKey(key, mark);
        Run(_display, "xdotool", "keyup", key);
        WaitForFrame(seen + 2);
    }

    /// <summary>Presses <paramref name="key"/> and keeps it down (<paramref name="down"/>), or lets it go, as a player holding it to run does.</summary>
    public void KeepDown(string key, bool down) => Run(_display, "xdotool", down ? "keydown" : "keyup", "--window", Id, key);

    /// <summary>Moves the mouse to a point of the window, y down from its top, and waits until the game's poll finds it there.</summary>
    public void MouseTo(float x, float y)
    {
        int mark = LineCount;
        string at = $"{Px(x)},{Px(y)}";
        Run(_display, "xdotool", "mousemove", "--window", Id, Px(x), Px(y));
        WaitFor(l => l.EndsWith($" pointer {at}", StringComparison.Ordinal), mark);
    }

    /// <summary>Presses (or lets go of) the left button where the mouse is, held until the game has polled the change.</summary>
    public void MouseButton(bool down)
    {
        int mark = LineCount;
        Run(_display, "xdotool", down ? "mousedown" : "mouseup", "1");
        WaitFor(l => l.EndsWith(down ? " mouse down" : " mouse up", StringComparison.Ordinal), mark);
    }

    /// <summary>Waits until the game has drawn frame <paramref name="frame"/>.</summary>
    public void WaitForFrame(long frame) => WaitFor(_ => Drawn >= frame);

    /// <summary>
    /// Waits for a line the game writes on standard error, from line <paramref name="from"/> on, and
    /// returns it; fails with what the game said when it ends or takes too long first.
    /// </summary>
    public string WaitFor(Func<string, bool> match, int from = 0)
    {
        var until = Stopwatch.StartNew();
        lock (_stderr)
        {
            while (true)
            {
                for (int i = from; i < _stderr.Count; i++)
                {
                    if (match(_stderr[i])) return _stderr[i];
                }
                from = Math.Max(from, _stderr.Count);
                if (_stderrClosed.Task.IsCompleted || until.Elapsed > Limit)
                {
                    string told = string.Join('\n', _stderr.Where(l => !l.EndsWith(" drawn", StringComparison.Ordinal)).TakeLast(40));
                    throw new Xunit.Sdk.XunitException(
                        $"The game {(_stderrClosed.Task.IsCompleted ? "ended" : $"did not say it within {Limit.TotalSeconds} s")}, at frame {Drawn}; it said:\n{told}");
                }
                Monitor.Wait(_stderr, TimeSpan.FromSeconds(1));
            }
        }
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

    /// <summary>
    /// Waits, a drawn frame at a time, for the stored setting to hold <paramref name="expected"/>, and
    /// returns what it holds when it does or when the game stops drawing.
    /// </summary>
    public int? WaitForStored(string settingsFile, string key, int expected)
    {
        try
        {
            WaitFor(l => l.EndsWith(" drawn", StringComparison.Ordinal) && Stored(settingsFile, key) == expected, LineCount);
        }
        catch (Xunit.Sdk.XunitException)
        {
            // Not there in time: the caller's assertion says what it holds instead.
        }
        return Stored(settingsFile, key);
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit();
        _game.Dispose();
    }

    private long WaitForKey(string key, int from)
    {
        string name = KeyNames.TryGetValue(key, out var n) ? n : throw new ArgumentException($"No game name known for the key {key}.", nameof(key));
        string line = WaitFor(l => l.EndsWith($" key {name}", StringComparison.Ordinal), from);
        return long.Parse(FrameOf().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private void Heard(string? line)
    {
        lock (_stderr)
        {
            if (line is null)
            {
                _stderrClosed.TrySetResult();
            }
            else
            {
                _stderr.Add(line);
                if (line.EndsWith(" drawn", StringComparison.Ordinal) && FrameOf().Match(line) is { Success: true } m)
                    Interlocked.Exchange(ref _drawn, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            Monitor.PulseAll(_stderr);
        }
    }

    [GeneratedRegex(@"^trace: frame (\d+) ")]
    private static partial Regex FrameOf();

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
