using System.Diagnostics;
using System.Text;

namespace VeltRace.Tests.Support;

/// <summary>
/// The four release archives, made once per test run by tools/release.sh into a temporary folder
/// (its builds apart from the working tree's) and each unpacked there, as a player would get it.
/// The linux-x64 one is also run; the others are read binary by binary, and win-x64 runs under Wine.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Rid = "linux-x64";

    /// <summary>Every platform a release is built for.</summary>
    public static readonly string[] Rids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>The test collection that shares one build.</summary>
    public const string Collection = "Release archives";

    private readonly string _root = Directory.CreateTempSubdirectory("velt-release-").FullName;

    public ReleaseBuild()
    {
        string output = Path.Combine(_root, "out");
        var (code, stdout, stderr) = Exec("bash", [Path.Combine(RepoFiles.Root, "tools", "release.sh"), "--out", output, .. Rids], RepoFiles.Root,
            TimeSpan.FromMinutes(20), environment: null);
        if (code != 0) throw new InvalidOperationException($"release.sh failed with {code}\nstdout: {stdout}\nstderr: {stderr}");
        foreach (string rid in Rids)
        {
            string name = NameOf(rid);
            string archive = Path.Combine(output, name + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
            string unpacked = Directory.CreateDirectory(Path.Combine(_root, "unpacked", rid)).FullName;
            if (archive.EndsWith(".zip", StringComparison.Ordinal)) System.IO.Compression.ZipFile.ExtractToDirectory(archive, unpacked);
            else
            {
                (code, _, stderr) = Exec("tar", ["-xzf", archive, "-C", unpacked], _root, TimeSpan.FromMinutes(1), environment: null);
                if (code != 0) throw new InvalidOperationException($"tar could not unpack {archive}: {stderr}");
            }
            _archives[rid] = (archive, unpacked);
        }
        Name = NameOf(Rid);
        Archive = ArchiveOf(Rid);
        Unpacked = UnpackedOf(Rid);
        Folder = Path.Combine(Unpacked, Name);
        WorkFolder = Directory.CreateDirectory(Path.Combine(_root, "work")).FullName;
    }

    private readonly Dictionary<string, (string Archive, string Unpacked)> _archives = [];

    /// <summary>"velt-race-VERSION-RID": an archive's name and its one top folder.</summary>
    public static string NameOf(string rid) => $"velt-race-{RepoFiles.BuildVersion()}-{rid}";

    public string ArchiveOf(string rid) => _archives[rid].Archive;

    /// <summary>Where the archive of <paramref name="rid"/> was unpacked; it should hold nothing but its top folder.</summary>
    public string UnpackedOf(string rid) => _archives[rid].Unpacked;

    /// <summary>The game's folder inside the unpacked archive of <paramref name="rid"/>.</summary>
    public string FolderOf(string rid) => Path.Combine(UnpackedOf(rid), NameOf(rid));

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

/// <summary>The test classes that share one build of the release archives.</summary>
[CollectionDefinition(ReleaseBuild.Collection)]
public sealed class ReleaseArchives : ICollectionFixture<ReleaseBuild>;
