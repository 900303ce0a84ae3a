using System.CommandLine;
using Velt.Engine;

namespace VeltRace;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>
    /// Runs the game as the command line asks: 0 on a normal end, 2 for a bad command line (one line
    /// on <paramref name="stderr"/>), 1 when the game cannot run here or stopped on a failure (one
    /// line, with the full report in a log file).
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        var root = HostCommandLine.Build(options => Host.Run(options, output, errors, stderr is null ? Logger.ConsoleSink : WriterSink(errors)));
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            errors.WriteLine(HostCommandLine.DescribeError(parse));
            return 2;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // The game reports its own failures; this catches what escapes a tool command.
            errors.WriteLine(new CrashReport(CrashReport.FolderFor(StoredSettings.DefaultPath())).Write(e));
            return 1;
        }
    }

    private static Action<LogEntry> WriterSink(TextWriter writer) => entry =>
    {
        if (Logger.Format(entry) is { } line) writer.WriteLine(line);
    };
}
