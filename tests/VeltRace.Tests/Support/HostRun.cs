namespace VeltRace.Tests.Support;

/// <summary>The executable's entry point run in this process, with its output captured.</summary>
internal sealed record HostRun(int ExitCode, string Stdout, string Stderr)
{
    public static HostRun Of(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return new HostRun(code, stdout.ToString(), stderr.ToString());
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
