namespace Velt.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,

    /// <summary>For the game's developers: what the desktop stand-ins of vendor services were asked, and the like.</summary>
    Debug,
}

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);

/// <summary>
/// The engine's log. Messages are always produced; while <see cref="Enabled"/> is false they are
/// not written to any sink.
/// </summary>
public sealed class Logger
{
    private readonly List<Action<LogEntry>> _sinks = [];

    public bool Enabled { get; set; } = true;

    /// <summary>The environment variable that, set to "debug", lets the developers' lines through to the console.</summary>
    public const string LevelVariable = "VELT_RACE_LOG";

    /// <summary>Whether developers' lines are written, as the environment asks (read once).</summary>
    public static bool ShowsDebug { get; } = string.Equals(Environment.GetEnvironmentVariable(LevelVariable), "debug", StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes to standard error; the host adds it, tests add their own sinks instead.</summary>
    public static void ConsoleSink(LogEntry entry)
    {
        if (Format(entry) is { } line) Console.Error.WriteLine(line);
    }

    /// <summary>The line a console shows for an entry, or null for a developers' line nobody asked for.</summary>
    public static string? Format(LogEntry entry)
    {
        if (entry.Level == LogLevel.Debug && !ShowsDebug) return null;
        string level = entry.Level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            LogLevel.Debug => "debug",
            _ => "info",
        };
        string context = entry.Context is null ? string.Empty : $" [{entry.Context}]";
        return $"{level}: {entry.Message}{context}";
    }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Information, message, context));
    public void Warning(string message, object? context = null) => Write(new LogEntry(LogLevel.Warning, message, context));
    public void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, context));
    public void Debug(string message, object? context = null) => Write(new LogEntry(LogLevel.Debug, message, context));

    public void Write(LogEntry entry)
    {
        if (!Enabled) return;
        foreach (var sink in _sinks) sink(entry);
    }
}
