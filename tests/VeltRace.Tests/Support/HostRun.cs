namespace VeltRace.Tests.Support;

/// <summary>The executable's entry point run in this process, or the built game in a process of its own, with its output captured.</summary>
internal sealed record HostRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>The longest a run in a process of its own may take.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static HostRun Of(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return new HostRun(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The built game run with <paramref name="args"/> in a process of its own, without a display:
    /// for tests that run beside others, which an engine runtime in this process would not allow.
    /// </summary>
    public static HostRun InOwnProcess(params string[] args)
    {
        var start = WindowRun.StartInfo(null, args);
        using var game = System.Diagnostics.Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(Limit))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end within {Limit.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new HostRun(game.ExitCode, stdout.Result, stderr.Result);
    }

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The value of <paramref name="key"/> in the "state=... frames=..." line that --print-state writes.</summary>
    public static string? StateField(string output, string key)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            if (!line.StartsWith("state=", StringComparison.Ordinal)) continue;
            foreach (var pair in line.Split(' '))
            {
                if (pair.StartsWith(key + "=", StringComparison.Ordinal)) return pair[(key.Length + 1)..];
            }
        }
        return null;
    }
}
