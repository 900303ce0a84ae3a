using System.Collections.Concurrent;
using System.Diagnostics;

namespace VeltRace.Tests.Support;

/// <summary>
/// The built game in a process of its own, with its output read line by line as it comes, so a test
/// waits for a line the game prints instead of for a time. Its heap can be capped, so a fault in a
/// test that feeds hostile sizes cannot take the machine's memory.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _game;
    private readonly BlockingCollection<string> _lines = [];
    private readonly List<string> _stdout = [];
    private readonly List<string> _stderr = [];
    private int _open = 2;

    private GameProcess(ProcessStartInfo start)
    {
        _game = new Process { StartInfo = start };
        _game.OutputDataReceived += (_, e) => Received(e.Data, _stdout);
        _game.ErrorDataReceived += (_, e) => Received(e.Data, _stderr);
        _game.Start();
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    /// <summary>A heap cap for runs fed hostile sizes: far above what a real race needs.</summary>
    public const string SmallHeap = "0x18000000"; // 384 MB

    public static GameProcess Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, [exe, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return new GameProcess(start);
    }

    public int Id => _game.Id;

    public int ExitCode => _game.ExitCode;

    public string[] StdoutLines
    {
        get
        {
            lock (_stdout) return [.. _stdout];
        }
    }

    public string[] StderrLines
    {
        get
        {
            lock (_stderr) return [.. _stderr];
        }
    }

    private void Received(string? line, List<string> into)
    {
        if (line is null)
        {
            if (Interlocked.Decrement(ref _open) == 0) _lines.CompleteAdding();
            return;
        }
        lock (into) into.Add(line);
        _lines.Add(line);
    }

    /// <summary>Waits for a line on either stream that matches; fails when the game ends or the limit passes first.</summary>
    public string WaitForLine(Func<string, bool> match, double limitSeconds = 60)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(limitSeconds));
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable(cancel.Token))
            {
                if (match(line)) return line;
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"No such line within {limitSeconds} s. Stderr: {string.Join(" | ", StderrLines)}");
        }
        Assert.Fail($"The game ended without such a line (exit {ExitCode}). Stderr: {string.Join(" | ", StderrLines)}");
        return string.Empty;
    }

    /// <summary>Waits for the game to end and for all its output.</summary>
    public int WaitForExit(double limitSeconds = 60)
    {
        if (!_game.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
        {
            _game.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end within {limitSeconds} s. Stderr: {string.Join(" | ", StderrLines)}");
        }
        _game.WaitForExit(); // the output is read to its end
        return _game.ExitCode;
    }

    public void Signal(int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", [$"-{signal}", _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.Dispose();
        _lines.Dispose();
    }
}
