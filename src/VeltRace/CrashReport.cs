using System.Globalization;
using System.Reflection;
using System.Text;

using Velt.Engine;

namespace VeltRace;

/// <summary>
/// What the player gets when the game fails at run time: the full exception in a log file of the
/// user's data folder (the last five are kept) and one line saying what failed and where that file is.
/// </summary>
internal sealed class CrashReport(string logFolder)
{
    public const int KeptLogs = 5;
    private const string Prefix = "velt-race-";

    /// <summary>The logs folder beside the stored settings file: the user's data folder unless --settings moved it.</summary>
    public static string FolderFor(string settingsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath)) ?? Path.GetTempPath(), "logs");

    public string LogFolder { get; } = logFolder;

    /// <summary>
    /// Saves the race under way beside the log file whose path it is given, returning the saved
    /// file or null; it must not throw. Unset, a crash keeps only its log.
    /// </summary>
    public Func<string, string?>? RaceBeside { get; set; }

    /// <summary>True once a failure has been reported.</summary>
    public bool Written { get; private set; }

    /// <summary>Writes the log file and returns the line for standard error.</summary>
    public string Write(Exception error) => Write(Summary(error), error.ToString());

    /// <summary>Writes the log file of a stop that is no exception (<paramref name="details"/> says where it came from) and returns the line.</summary>
    public string Write(string summary, string details)
    {
        Written = true;
        // When the logs folder beside the settings cannot be written, the user's default one may be; no shared folder is.
        string fallback = FolderFor(StoredSettings.DefaultPath());
        string? file = TryWrite(LogFolder, details)
            ?? (Path.GetFullPath(fallback) != Path.GetFullPath(LogFolder) ? TryWrite(fallback, details) : null);
        string? race = file is null ? null : RaceBeside?.Invoke(file);
        string where = file is null ? "the log could not be written"
            : race is null ? $"details in {file}"
            : $"details in {file}, the race so far in {race}";
        return $"{HostCommandLine.ProgramName}: the game stopped: {summary}; {where}";
    }

    /// <summary>The exception's type and first line of message, and the method it was thrown in.</summary>
    public static string Summary(Exception error)
    {
        // A callback list calls through reflection: the failure is the one inside.
        while (error is TargetInvocationException { InnerException: { } inner }) error = inner;
        string message = error.Message.Split('\n', 2)[0].Trim();
        var site = error.TargetSite;
        string at = site?.DeclaringType is { } type ? $" in {type.Name}.{site.Name}" : string.Empty;
        return $"{error.GetType().Name}{at}: {message}";
    }

    private static string? TryWrite(string folder, string details)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var now = DateTime.Now;
            string name = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}.log");
            string path = Path.Combine(folder, name);
            var text = new StringBuilder()
                .Append(CultureInfo.InvariantCulture, $"Velt Race {Assembly.GetExecutingAssembly().GetName().Version} stopped at {now:O}").Append('\n')
                .Append(CultureInfo.InvariantCulture, $"{Environment.OSVersion}, .NET {Environment.Version}").Append('\n')
                .Append('\n')
                .Append(details).Append('\n');
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the newest <see cref="KeptLogs"/> logs; their names sort by time.</summary>
    private static void Prune(string folder)
    {
        try
        {
            var logs = Directory.GetFiles(folder, Prefix + "*.log");
            Array.Sort(logs, StringComparer.Ordinal);
            for (int i = 0; i < logs.Length - KeptLogs; i++)
            {
                File.Delete(logs[i]);
                // The race saved beside a log goes with it.
                File.Delete(Path.ChangeExtension(logs[i], null) + Replays.ReplayFile.Extension);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new log is written; old ones go next time.
        }
    }
}
