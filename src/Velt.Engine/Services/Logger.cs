namespace Velt.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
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

    /// <summary>Writes to standard error; the host adds it, tests add their own sinks instead.</summary>
    public static void ConsoleSink(LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        string context = entry.Context is null ? string.Empty : $" [{entry.Context}]";
        Console.Error.WriteLine($"{level}: {entry.Message}{context}");
    }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Information, message, context));
    public void Warning(string message, object? context = null) => Write(new LogEntry(LogLevel.Warning, message, context));
    public void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, context));

    public void Write(LogEntry entry)
    {
        if (!Enabled) return;
        foreach (var sink in _sinks) sink(entry);
    }
}
