using System.Diagnostics;
using System.Text;

namespace VeltRace.Tests.Support;

/// <summary>
/// The linux-x64 release archive, made once by tools/release.sh into a temporary folder (its builds
/// apart from the working tree's) and unpacked there, as a player would get it.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Rid = "linux-x64";

    private readonly string _root = Directory.CreateTempSubdirectory("velt-release-").FullName;

    public ReleaseBuild()
    {
        string output = Path.Combine(_root, "out");
        var (code, stdout, stderr) = Exec("bash", [Path.Combine(RepoFiles.Root, "tools", "release.sh"), "--out", output, Rid], RepoFiles.Root,
            TimeSpan.FromMinutes(10), environment: null);
        if (code != 0) throw new InvalidOperationException($"release.sh failed with {code}\nstdout: {stdout}\nstderr: {stderr}");
        Name = $"velt-race-{RepoFiles.BuildVersion()}-{Rid}";
        Archive = Path.Combine(output, Name + ".tar.gz");
        Unpacked = Path.Combine(_root, "unpacked");
        Directory.CreateDirectory(Unpacked);
        (code, _, stderr) = Exec("tar", ["-xzf", Archive, "-C", Unpacked], _root, TimeSpan.FromMinutes(1), environment: null);
        if (code != 0) throw new InvalidOperationException($"tar could not unpack {Archive}: {stderr}");
        Folder = Path.Combine(Unpacked, Name);
        WorkFolder = Directory.CreateDirectory(Path.Combine(_root, "work")).FullName;
    }

    /// <summary>"velt-race-VERSION-linux-x64": the archive's name and its one top folder.</summary>
    public string Name { get; }

    public string Archive { get; }

    /// <summary>Where the archive was unpacked; it should hold nothing but <see cref="Folder"/>.</summary>
    public string Unpacked { get; }

    /// <summary>The game's folder inside the unpacked archive.</summary>
    public string Folder { get; }

    /// <summary>A folder away from the game's, for the runs' working directory and settings files.</summary>
    public string WorkFolder { get; }

    public string Executable => Path.Combine(Folder, "VeltRace");

    /// <summary>Runs the unpacked executable from <see cref="WorkFolder"/>.</summary>
    public (int code, string stdout, string stderr) Run(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Exec(Executable, args, WorkFolder, limit, environment);

    /// <summary>
    /// Runs <paramref name="program"/> to its end and returns what it printed; <paramref name="whileRunning"/>
    /// runs once it has started, and <paramref name="stderrLine"/> hears each line of its standard error as it comes.
    /// </summary>
    public static (int code, string stdout, string stderr) Exec(string program, IEnumerable<string> args, string workingDirectory, TimeSpan limit,
        IReadOnlyDictionary<string, string>? environment, Action<Process>? whileRunning = null, Action<string?>? stderrLine = null)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        // The test run's own build settings must not steer the publish inside it.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr) stderr.Append(e.Data).Append('\n');
            }
            stderrLine?.Invoke(e.Data);
        };
        process.BeginErrorReadLine();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not end within {limit.TotalSeconds} s.");
        }
        process.WaitForExit(); // the rest of its output
        lock (stderr) return (process.ExitCode, stdout.Result, stderr.ToString());
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
