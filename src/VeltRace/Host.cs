using Velt.Engine;
using VeltRace.Window;

namespace VeltRace;

/// <summary>Starts a game session and runs it headless or in a window.</summary>
internal static class Host
{
    public const string NoDisplayMessage = "velt-race: no display found; run under a desktop session or xvfb-run, or pass --headless";

    public static int Run(HostOptions options, TextWriter stdout, TextWriter stderr, Action<LogEntry> logSink)
    {
        // Opening a window without an X display crashes inside the native library: say so instead.
        if (!options.Headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            stderr.WriteLine(NoDisplayMessage);
            return 1;
        }
        using var session = GameSession.Start(options.Seed, options.SettingsPath, logSink);
        return options.Headless ? RunHeadless(options, session, stdout) : WindowHost.Run(options, session, stdout, stderr);
    }

    private static int RunHeadless(HostOptions options, GameSession session, TextWriter stdout)
    {
        const double FrameSeconds = 1 / 60.0;
        int frames = options.Frames ?? HostOptions.DefaultHeadlessFrames;
        for (int i = 0; i < frames; i++)
        {
            session.PlayScript(options.Script, default);
            session.RunFrame(FrameSeconds);
        }
        if (options.PrintState) stdout.WriteLine(session.StateLine());
        return 0;
    }
}
