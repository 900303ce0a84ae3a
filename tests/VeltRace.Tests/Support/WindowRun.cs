using System.Diagnostics;

namespace VeltRace.Tests.Support;

/// <summary>Runs the built executable in a window on a display and collects what it printed.</summary>
internal static class WindowRun
{
    /// <summary>The dotnet host that runs the tests, to run the built game with.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The built game beside the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");

    /// <summary>The built game with <paramref name="args"/> on <paramref name="display"/> (none: no DISPLAY at all), its output redirected.</summary>
    public static ProcessStartInfo StartInfo(XDisplay? display, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Dotnet, [GameDll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display.Name;
        // Runs count frames: a loaded machine must draw them more slowly, not play them faster.
        start.Environment["VELT_RACE_FIXED_STEP"] = "1";
        return start;
    }

    /// <summary>Runs each set of arguments at once, each on a display of its own, and returns their standard outputs in order; each run must end with 0.</summary>
    public static string[] RunSideBySide(TimeSpan limit, params string[][] runs) =>
        Task.WhenAll(runs.Select(args => Task.Run(() =>
        {
            using var display = XDisplay.Open();
            var (code, output, errors) = Run(display, limit, null, args);
            Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
            return output;
        }))).GetAwaiter().GetResult();

    public static (int code, string stdout, string stderr) Run(XDisplay display, TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = StartInfo(display, args);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(limit))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"The window run did not end within {limit.TotalSeconds} s.");
        }
        return (game.ExitCode, stdout.Result, stderr.Result);
    }
}
