using System.Diagnostics;

namespace VeltRace.Tests.Support;

/// <summary>Runs the built executable in a window on a display and collects what it printed.</summary>
internal static class WindowRun
{
    /// <summary>The built game with <paramref name="args"/> on <paramref name="display"/>, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(XDisplay display, IEnumerable<string> args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, [exe, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display.Name;
        return start;
    }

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
