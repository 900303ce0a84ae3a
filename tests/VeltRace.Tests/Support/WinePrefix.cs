using System.Diagnostics;

namespace VeltRace.Tests.Support;

/// <summary>
/// A Wine prefix of the test run's own, made once and removed with its Wine server, and the X display
/// the Windows build draws on. Wine's own mscoree must stay enabled: Wine maps the runtime's IL-only
/// assemblies through it, and with it disabled every one fails to load ("Module not found"); only the
/// prefix's set-up goes without it and the browser engine, so that it never offers to download them.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    private readonly XDisplay _display;

    public WinePrefix()
    {
        Folder = Directory.CreateTempSubdirectory("velt-wine-").FullName;
        _display = XDisplay.Open();
        var setUp = new Dictionary<string, string>(Environment) { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" };
        var (code, _, stderr) = ReleaseBuild.Exec(Tool("wineboot"), ["--init"], Folder, TimeSpan.FromMinutes(5), setUp);
        if (code != 0) throw new InvalidOperationException($"wineboot --init failed with {code}: {stderr}");
        // wineboot returns before the prefix is written out; its server ends once it is.
        ReleaseBuild.Exec(Tool("wineserver"), ["-w"], Folder, TimeSpan.FromMinutes(5), Environment);
    }

    public static string? Wine => OperatingSystem.IsLinux() ? OnPath.Find("wine") : null;

    public string Folder { get; }

    public string DisplayName => _display.Name;

    /// <summary>What every Wine run here is given: this prefix, this display, and Wine's own diagnostics off.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["WINEPREFIX"] = Folder,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = "mshtml=",
        ["DISPLAY"] = _display.Name,
    };

    /// <summary>A Linux path as the Windows program sees it (Wine's Z: drive is the root folder).</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>Runs <paramref name="exe"/> under Wine; without <paramref name="display"/> Wine has no window driver.</summary>
    public (int code, string stdout, string stderr) Run(string exe, IEnumerable<string> args, string workingDirectory, TimeSpan limit, Action<Process>? whileRunning = null,
        bool display = true, Action<string?>? stderrLine = null) =>
        ReleaseBuild.Exec(Wine ?? throw new InvalidOperationException("Wine is not installed."), [exe, .. args], workingDirectory, limit,
            display ? Environment : Environment.Where(e => e.Key != "DISPLAY").ToDictionary(), whileRunning, stderrLine);

    private static string Tool(string name) => OnPath.Find(name) ?? throw new InvalidOperationException($"{name} is not installed (Debian: wine).");

    public void Dispose()
    {
        // Only this prefix's server is stopped.
        try
        {
            ReleaseBuild.Exec(Tool("wineserver"), ["-k"], Path.GetTempPath(), TimeSpan.FromMinutes(1), Environment);
        }
        finally
        {
            _display.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }
}
