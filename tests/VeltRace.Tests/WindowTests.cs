/*
 * Starts the built game as a child process in a real window and checks its exit code, printed
 * state, error output and screenshots. The two attributes skip a test where no X display can be
 * had; otherwise the test opens an XDisplay, which yields the session's display or a private Xvfb,
 * and disposes it at the end. WindowRun hands that display's name to the game, waits for it to end
 * and returns its output, while the F12 test starts the game itself because it must send keys
 * during the run. Each test class keeps its screenshots and settings in a temporary folder that
 * its Dispose deletes.
 */
using System.Diagnostics;

namespace VeltRace.Tests;

/// <summary>A fact that needs an X display: the one of the session, or an Xvfb the test starts.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped without running it. With CI set and no
    /// display, Skip stays null, so the test runs and fails when XDisplay.Open throws.
    /// </summary>
    public WindowFactAttribute()
    {
        // On CI a missing display server is a broken set-up, not a reason to skip.
        if (!XDisplay.CanProvide && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Needs an X display: set DISPLAY, or install Xvfb (bash .ci/run does on Debian).";
    }
}

/// <summary>
/// The same skip rule as WindowFactAttribute, for tests that take data rows; a change to the
/// condition or the message belongs in both.
/// </summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XDisplay.CanProvide && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Needs an X display: set DISPLAY, or install Xvfb (bash .ci/run does on Debian).";
    }
}

/// <summary>The display a window test runs on; a private Xvfb when the session has none, stopped on dispose.</summary>
internal sealed class XDisplay : IDisposable
{
    /// <summary>
    /// Null when the session's display is used; Dispose then leaves that display alone.
    /// </summary>
    private readonly Process? _server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    /// <summary>True when the display is this test's own server, which the test may end.</summary>
    public bool IsPrivate => _server is not null;

    /// <summary>
    /// An empty DISPLAY counts as unset, and outside Linux the result is null whatever the variable
    /// holds.
    /// </summary>
    private static string? SessionDisplay => OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null : null;

    public static string? XvfbPath => FindOnPath("Xvfb");

    /// <summary>
    /// Must agree with what Open can deliver: a session display or an Xvfb on PATH. If it were true
    /// in other cases, tests would fail in Open instead of being skipped.
    /// </summary>
    public static bool CanProvide => OperatingSystem.IsLinux() && (SessionDisplay is not null || XvfbPath is not null);

    /// <summary>
    /// Prefers the session's display and starts a server only without one. The caller owns the
    /// result and must dispose it, or a private Xvfb would outlive the test.
    /// </summary>
    public static XDisplay Open()
    {
        if (SessionDisplay is { } session) return new XDisplay(session, null);
        string xvfb = XvfbPath ?? throw new InvalidOperationException("Neither DISPLAY nor Xvfb is available.");
        // -displayfd lets the server pick a free display number and tell us which.
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        // The error stream is redirected, so it has to be drained for as long as the server lives;
        // a full pipe would block the server. The lines themselves are dropped.
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // Two failures end here: no line within the limit, and a null or blank line, which is what
        // the read gives when the server exits without reporting a number. The server is killed
        // and released before the throw, since no XDisplay exists yet to own it.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number within 10 s.");
        }
        // The server prints only the number, so an answer of 99 becomes the display name ":99".
        return new XDisplay(":" + line.Result.Trim(), server);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the file; an unset PATH
    /// is treated as an empty list.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Makes a second Dispose do nothing. Without it, HasExited would be asked of an already
    /// released Process, which throws.
    /// </summary>
    private bool _disposed;

    public void Dispose()
    {
        if (_server is null || _disposed) return;
        _disposed = true;
        if (!_server.HasExited)
        {
            _server.Kill();
            // Kill only requests the end, so this gives the server up to five seconds to be gone
            // before its handle is released.
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_window_draws_the_race_and_a_held_click_starts_it()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "shot.png");
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(20), null,
            "--frames", "90", "--screenshot", shot, "--script", "down@10,up@20", "--print-state", "--settings", Path.Combine(_dir, "settings.json"));

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        Assert.Equal("Running", HostRun.StateField(output, "state"));
        Assert.Equal("90", HostRun.StateField(output, "frames"));
        // The game reports its size as text such as "1280x720", which is compared with the saved
        // image, so this test does not depend on one fixed size.
        string screen = HostRun.StateField(output, "screen") ?? throw new Xunit.Sdk.XunitException($"No screen size in: {output}");

        var image = PngImage.Read(shot);
        Assert.Equal(screen, $"{image.Width}x{image.Height}");
        // Counts distinct colours; a blank window would give just one.
        Assert.True(new HashSet<uint>(image.Pixels).Count >= 8, "The screenshot is nearly uniform.");
        // Sky above, the world below: blue dominates at the top, and the bottom is clearly not sky
        // (the theme decides its colours).
        uint top = image.At(image.Width / 2, 2), bottom = image.At(image.Width / 2, image.Height - 3);
        // Pixels hold red in the top byte, then green, then blue, so this asks for more blue than
        // red.
        Assert.True((top >> 8 & 0xFF) > (top >> 24), $"top pixel {top:X8} is not sky");
        // Sums the absolute differences of red, green and blue, from 0 to 765. For (100,160,220)
        // against (90,140,60) that is 10 + 20 + 160 = 190, above the limit of 48. The casts to int
        // come before the subtraction because unsigned values would wrap round instead of going
        // negative.
        int apart = Math.Abs((int)(top >> 24) - (int)(bottom >> 24)) + Math.Abs((int)(top >> 16 & 0xFF) - (int)(bottom >> 16 & 0xFF)) + Math.Abs((int)(top >> 8 & 0xFF) - (int)(bottom >> 8 & 0xFF));
        Assert.True(apart > 48, $"bottom pixel {bottom:X8} looks like the sky {top:X8}");
    }

    /// <summary>Runs the built game in a window on the display and returns its standard output.</summary>
    private static string RunWindow(XDisplay display, TimeSpan limit, params string[] args)
    {
        var (code, output, errors) = WindowRun.Run(display, limit, null, args);
        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        return output;
    }

    /// <summary>Share of pixels that differ clearly between two images of the same size.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        // A pixel counts only when its three channel differences add up to more than 48, so slight
        // shading is ignored: (10,10,10) against (30,25,20) gives 20 + 15 + 10 = 45 and does not
        // count. The loop indexes both images by the length of the first, which is why the sizes
        // must be checked beforehand.
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            uint p = a.Pixels[i], q = b.Pixels[i];
            int d = Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)(p >> 16 & 0xFF) - (int)(q >> 16 & 0xFF)) + Math.Abs((int)(p >> 8 & 0xFF) - (int)(q >> 8 & 0xFF));
            if (d > 48) differing++;
        }
        return differing / (double)a.Pixels.Length;
    }

    [WindowFact]
    public void The_main_menu_a_race_and_a_result_panel_are_real_different_images_of_the_game()
    {
        using var display = XDisplay.Open();
        string menu = Path.Combine(_dir, "menu.png"), race = Path.Combine(_dir, "race.png"), result = Path.Combine(_dir, "result.png");
        // Each of the three runs gets its own settings file, so nothing one run stores there can
        // affect the next.
        RunWindow(display, TimeSpan.FromSeconds(30), "--frames", "30", "--screenshot", menu, "--settings", Path.Combine(_dir, "a.json"));
        string midRace = RunWindow(display, TimeSpan.FromSeconds(60), "--autoplay", "skilled", "--frames", "600", "--screenshot", race,
            "--print-state", "--settings", Path.Combine(_dir, "b.json"));
        // Has no frame count: the run ends by itself after one race, hence the longer limit. The
        // bot may win or lose, so both outcomes are accepted below.
        string decided = RunWindow(display, TimeSpan.FromSeconds(150), "--autoplay", "skilled", "--races", "1", "--screenshot", result,
            "--print-state", "--stats", "--settings", Path.Combine(_dir, "c.json"));
        Assert.Equal("Running", HostRun.StateField(midRace, "state"));
        Assert.Contains(HostRun.StateField(decided, "state"), new[] { "Won", "Lost" });

        var images = new[] { PngImage.Read(menu), PngImage.Read(race), PngImage.Read(result) };
        foreach (var image in images)
        {
            // Equal sizes are what Difference relies on. At 1280x720 an image has 921,600 pixels,
            // so the 0.05 asked for below means more than 46,080 clearly different ones.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(new HashSet<uint>(image.Pixels).Count >= 64, "A screenshot is nearly uniform.");
        }
        // Each moment looks different: the menu's title, the track further on, the result panel.
        Assert.True(Difference(images[0], images[1]) > 0.05, "The menu and the race look the same.");
        Assert.True(Difference(images[1], images[2]) > 0.05, "The race and the result look the same.");
        Assert.True(Difference(images[0], images[2]) > 0.05, "The menu and the result look the same.");
    }
}

/// <summary>The coin counter and the coins of an award, as the window draws them.</summary>
public sealed class CoinWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-coins-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int r, int g, int b) Rgb(uint p) => ((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF));

    // The coins' dark gold rim, which nothing else on screen is drawn in.
    private static bool IsRim(uint p) => Rgb(p) is var (r, g, b) && Math.Abs(r - 176) < 22 && Math.Abs(g - 112) < 20 && b < 45;

    // The counter's pale gold digits.
    private static bool IsCounterText(uint p) => Rgb(p) is var (r, g, b) && r > 235 && Math.Abs(g - 226) < 18 && Math.Abs(b - 122) < 30;

    /// <summary>
    /// The right and bottom bounds are exclusive, so rectangles that share an edge count no pixel
    /// twice.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<uint, bool> kind)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (kind(image.At(x, y))) n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void After_a_won_race_the_result_shows_the_counter_and_the_coins_of_the_award()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "won.png");
        // The result panel comes half a second after the win; the coins rest, then fly for a second or two.
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), null,
            "--script", "down@10,win@40", "--frames", "80", "--screenshot", shot, "--print-state", "--settings", Path.Combine(_dir, "s.json"));
        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        Assert.Equal("Won", HostRun.StateField(output, "state"));

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The counter: a coin and the balance in the top-left corner.
        int w = image.Width, h = image.Height;
        // At 1280x720 the corner is 256 by 90 pixels.
        int icon = Count(image, 0, 0, w / 5, h / 8, IsRim);
        int digits = Count(image, 0, 0, w / 5, h / 8, IsCounterText);
        Assert.True(icon > 40, $"no coin in the counter ({icon} rim pixels)");
        Assert.True(digits > 80, $"no balance beside it ({digits} pixels)");
        // The award's coins, at the panel or on their way to the counter.
        int coins = Count(image, 0, h / 8, w, h, IsRim) + Count(image, w / 5, 0, w, h / 8, IsRim);
        // The two areas counted are everything below the top 90 rows and the part of those rows
        // right of column 256. Together they are the whole image less the counter's corner, so the
        // counter's own coin cannot satisfy this check.
        Assert.True(coins > 600, $"no award coins ({coins} rim pixels)");
    }
}

/// <summary>Runs the built executable in a window on a display and collects what it printed.</summary>
internal static class WindowRun
{
    /// <summary>The built game with <paramref name="args"/> on <paramref name="display"/>, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(XDisplay display, IEnumerable<string> args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");
        // Prefers the host named by the environment when it is not empty; otherwise "dotnet" is
        // looked up on PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, [exe, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Changes only the child's copy of the environment; the test process keeps its own
        // DISPLAY.
        start.Environment["DISPLAY"] = display.Name;
        return start;
    }

    /// <summary>
    /// Returns whatever exit code the game gave and leaves judging it to the caller; only a run
    /// past the limit fails here. The extra variables may be null and are applied after DISPLAY, so
    /// they can override it.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(XDisplay display, TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = StartInfo(display, args);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var game = Process.Start(start)!;
        // Both reads start before the wait. If they came after it, a game that filled either pipe
        // would block and run into the limit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(limit))
        {
            // The whole tree is killed so that no child of the game stays on the display.
            // Assert.Fail throws, so the exit code below is read only after a normal end.
            game.Kill(entireProcessTree: true);
            Assert.Fail($"The window run did not end within {limit.TotalSeconds} s.");
        }
        return (game.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>F12 and --screenshot leave only the game's own pictures and say only the game's own words.</summary>
public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-f12-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void F12_saves_only_to_the_pictures_folder_and_an_unwritable_screenshot_is_one_line_of_ours()
    {
        using var display = XDisplay.Open();
        // The working folder starts empty, so any file found in it afterwards was left by the run.
        string start = Directory.CreateDirectory(Path.Combine(_dir, "start")).FullName;
        string home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // No file can be created at this path under /proc, so the screenshot asked for on the
        // command line must fail while the F12 ones can succeed.
        var info = new ProcessStartInfo(dotnet, [Path.Combine(AppContext.BaseDirectory, "VeltRace.dll"),
            "--frames", "400", "--screenshot", "/proc/velt-race-shot.png", "--settings", Path.Combine(_dir, "settings.json")])
        {
            WorkingDirectory = start,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display.Name;
        // Moves the home folder into the test's own, where the Pictures folder is looked for below
        // and from where Dispose removes it.
        info.Environment["HOME"] = home;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        string? window = null;
        // Polls for the window up to 100 times with 100 ms pauses, and gives up early if the game
        // has ended; the assertion after the loop reports both cases.
        for (int i = 0; i < 100 && window is null && !game.HasExited; i++)
        {
            Thread.Sleep(100);
            // The search prints one window id a line. Empty output gives null, which keeps the
            // loop going.
            window = Xdotool(display, "search", "--name", "Velt Race").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }
        Assert.NotNull(window);
        // The key events below name no window and go to the one with the focus, so the focus must
        // be set first; --sync waits until it is.
        Xdotool(display, "windowfocus", "--sync", window);
        for (int press = 0; press < 2; press++)
        {
            // Press and release are sent 250 ms apart, so the key stays down long enough for a
            // game that looks at its keys frame by frame.
            Xdotool(display, "keydown", "F12");
            Thread.Sleep(250);
            Xdotool(display, "keyup", "F12");
            Thread.Sleep(250);
        }
        Assert.True(game.WaitForExit(60_000), "the window run did not end");

        // The failed screenshot makes 1 the expected exit code here, although the run itself
        // reaches its end.
        Assert.Equal(1, game.ExitCode);
        Assert.True(Directory.GetFiles(start).Length == 0, string.Join(", ", Directory.GetFiles(start)) + "\n" + stderr.Result);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, "Pictures"), "velt-race-*.png"));
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING:", StringComparison.Ordinal));
        // Exactly one line must equal this text in full; other lines are allowed unless the check
        // above rejects them.
        Assert.Single(lines, l => l == "velt-race: could not write the screenshot '/proc/velt-race-shot.png'");
        // Waits for the read to finish before the process is disposed; the text is not checked.
        _ = stdout.Result;
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed. The exit code is not looked
    /// at, so a search that finds nothing simply yields an empty string.
    /// </summary>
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
