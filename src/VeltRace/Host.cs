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
        GameSession session;
        try
        {
            session = GameSession.Start(options.Seed, options.SettingsPath, options.ContentFolder, logSink, options.Level);
        }
        catch (ContentException e)
        {
            // Broken or missing content is the player's install, not a crash: one line, then out.
            var first = e.Errors.Count > 0 ? e.Errors[0] : null;
            stderr.WriteLine(first is null
                ? $"velt-race: {e.Message}"
                : $"velt-race: the content cannot be used: {first.File}: {first.JsonPath}: {first.Message}{(e.Errors.Count > 1 ? $" (and {e.Errors.Count - 1} more; run check-content)" : string.Empty)}");
            return 1;
        }
        using (session)
        {
            if (options.Level is { } asked && asked > session.Levels.TotalLevelCount)
                stderr.WriteLine($"velt-race: --level {asked}: there are {session.Levels.TotalLevelCount} levels; starting level {session.Levels.TotalLevelCount}");
            session.Runtime.Screen.SetSafeArea(options.SafeArea);
            if (options.Autoplay is { } style) session.Bot = new Autoplay.AutoplayBot(style, new System.Numerics.Vector2(640, 360));
            session.Recorder.RaceEnded += race =>
            {
                if (options.Autoplay is not null) stdout.WriteLine(race.ToJson());
            };
            return options.Headless ? RunHeadless(options, session, stdout) : WindowHost.Run(options, session, stdout, stderr, logSink);
        }
    }

    /// <summary>The most frames an autoplay race may take before the run gives up on it (ten minutes of game time).</summary>
    public const int MaxFramesPerRace = 60 * 60 * 10;

    private static int RunHeadless(HostOptions options, GameSession session, TextWriter stdout)
    {
        const double FrameSeconds = 1 / 60.0;
        var stats = options.Stats ? new FrameStats() : null;
        if (options.Autoplay is not null)
        {
            int races = options.Races ?? 1;
            long limit = options.Frames ?? (long)MaxFramesPerRace * races;
            // Stop at the outcome of the last race: its result panel is for the next run to click.
            while (session.Recorder.Races.Count < races && session.Frame < limit) RunTimed(session, FrameSeconds, stats);
        }
        else
        {
            int frames = options.Frames ?? HostOptions.DefaultHeadlessFrames;
            for (int i = 0; i < frames; i++)
            {
                session.PlayScript(options.Script, default);
                RunTimed(session, FrameSeconds, stats);
            }
        }
        if (options.PrintState) stdout.WriteLine(session.StateLine());
        if (stats is not null) stdout.WriteLine(stats.Summary());
        return 0;
    }

    private static void RunTimed(GameSession session, double seconds, FrameStats? stats)
    {
        long start = stats is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        session.RunFrame(seconds);
        stats?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
