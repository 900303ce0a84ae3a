using System.CommandLine;
using Velt.Engine;

namespace VeltRace;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!OperatingSystem.IsWindows()) return Run(args);
        // A Windows game is a GUI program: what it prints reaches a console only if it attaches to one.
        bool readable = Platform.WindowsConsole.Attach();
        var failures = new Platform.FailureLines(Console.Error);
        Console.SetError(failures);
        HostOptions? run = null;
        int code = Run(args, null, null, options => run = options);
        // What failed reaches the player: a window run's failure is shown whoever started it,
        // anything else when no console, file or pipe takes the error stream. A failure the window
        // showed itself is not repeated.
        bool windowRun = run is { Headless: false };
        if (code != 0 && !Window.FailureBox.Shown && (windowRun || !readable))
            Platform.MessageBox.Show(failures.Lines, warning: false, unattended: run?.Frames is not null);
        return code;
    }

    /// <summary>
    /// Runs the game as the command line asks: 0 on a normal end, 2 for a bad command line (one line
    /// on <paramref name="stderr"/>), 1 when the game cannot run here or stopped on a failure (one
    /// line, with the full report in a log file).
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null) => Run(args, stdout, stderr, started: null);

    /// <summary>As <see cref="Run(string[], TextWriter?, TextWriter?)"/>; <paramref name="started"/> hears the options of a game run before it starts.</summary>
    internal static int Run(string[] args, TextWriter? stdout, TextWriter? stderr, Action<HostOptions>? started)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        var root = HostCommandLine.Build(options =>
        {
            started?.Invoke(options);
            return Host.Run(options, output, errors, stderr is null ? Logger.ConsoleSink : WriterSink(errors));
        });
        return HostCommandLine.Invoke(root, args, output, errors);
    }

    private static Action<LogEntry> WriterSink(TextWriter writer) => entry =>
    {
        if (Logger.Format(entry) is { } line) writer.WriteLine(line);
    };
}
