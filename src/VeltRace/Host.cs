using Velt.Engine;
using VeltRace.Replays;
using VeltRace.Window;

namespace VeltRace;

/// <summary>Starts a game session and runs it headless or in a window.</summary>
internal static class Host
{
    public static int Run(HostOptions options, TextWriter stdout, TextWriter stderr, Action<LogEntry> logSink)
    {
        // Opening a window without a reachable X display crashes inside the native library: say so instead.
        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            stderr.WriteLine(problem);
            return 1;
        }
        // Whatever escapes a frame ends here: the full exception goes to a log file, the player gets one line.
        var crash = new CrashReport(CrashReport.FolderFor(options.SettingsPath));
        Replay? replay = null;
        try
        {
            if (options.ReplayPath is { } replayPath && (replay = ReplayRun.LoadChecked(replayPath, options.ContentFolder, stderr)) is null) return 1;
        }
        catch (Exception e)
        {
            stderr.WriteLine(crash.Write(e));
            return 1;
        }
        // A replay stores nothing, so it may play beside a game; a live run owns its settings file.
        using var settingsLock = replay is null ? SettingsLock.TryTake(options.SettingsPath) : null;
        if (replay is null && settingsLock is null)
        {
            string refused = SettingsLock.RefusedLine(options.SettingsPath);
            stderr.WriteLine(refused);
            if (!options.Headless) WindowHost.ShowAlone(refused, unattended: options.Frames is not null);
            return 1;
        }
        GameSession session;
        var platform = options.Headless ? HostPlatform.Headless() : HostPlatform.Window();
        // --date plays as on another day: the clock keeps running, moved to that day's date.
        if (options.Date is { } day) platform = platform with { WallClock = new DayShiftedClock(platform.WallClock, day) };
        // Headless, what is played goes nowhere unless it is written: then it goes through an outlet to the mixer.
        if (options.Headless && options.AudioOutPath is not null) platform = platform with { Audio = new Audio.AudioOutlet() };
        try
        {
            session = replay is null
                ? GameSession.Start(options.Seed, options.SettingsPath, options.ContentFolder, logSink, options.Level, options.SafeArea, platform)
                : GameSession.StartReplay(replay, options.ContentFolder, logSink, platform);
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
        catch (Exception e)
        {
            stderr.WriteLine(crash.Write(e));
            return 1;
        }
        using (session)
        using (ExitSignals.Listen())
        {
            var runtime = session.Runtime;
            // Headless, sound is made only to be written: each sound is made before it first plays, so the file is the same every run.
            using var audio = options.Headless && options.AudioOutPath is { } audioOut ? OpenAudioFile(session, audioOut, logSink, stderr) : null;
            if (options.Headless && options.AudioOutPath is not null && audio is null) return 1;
            if (audio is not null && runtime.Audio is Audio.AudioOutlet outlet) outlet.Device = audio.Mixer;
            // The log is switched off once the game has started; a failed save is still worth a line.
            runtime.Settings.WriteFailed += message =>
            {
                if (!runtime.Log.Enabled) logSink(new LogEntry(LogLevel.Warning, message, null));
            };
            // A crash also keeps the race it happened in, beside its log: the file a bug report needs.
            crash.RaceBeside = log => ReplayRun.SaveSoFar(session, ReplayRun.BesideCrashLog(log), logSink);
            try
            {
                if (replay is not null) return PlayReplay(options, session, replay, stdout, stderr, logSink, crash, audio);
                if (options.Level is { } asked && asked > session.Levels.TotalLevelCount)
                    stderr.WriteLine($"velt-race: --level {asked}: there are {session.Levels.TotalLevelCount} levels; starting level {session.Levels.TotalLevelCount}");
                var best = new BestRuns(DataFolder(options.SettingsPath), session.ContentFingerprint, logSink)
                {
                    DailySeed = GameAssets.Scripts.Level.DailyRace.SeedFor(runtime.Today),
                };
                session.Tape.RaceRecorded += race => KeepBest(session, best, race, logSink);
                if (options.SaveReplaysFolder is { } folder) session.Tape.RaceRecorded += race => SaveReplay(folder, race, stderr);
                if (options.Autoplay is { } style)
                {
                    Func<double>? firstTap = options.FirstTap is { } tap ? () => tap : null;
                    session.Bot = Autoplay.RaceBot.For(style, options.Seed, options.PlayerModel, new System.Numerics.Vector2(640, 360), firstTap, options.Races);
                }
                session.Recorder.RaceEnded += race =>
                {
                    if (options.Autoplay is not null) stdout.WriteLine(race.ToJson());
                };
                int status = options.Headless ? RunHeadless(options, session, stdout, audio) : WindowHost.Run(options, session, stdout, stderr, logSink, crash, best: best);
                if (crash.Written) return 1;
                session.KeepWonRace();
                return ExitSignals.Requested ? StoppedBySignal(stderr) : status;
            }
            catch (Exception e)
            {
                stderr.WriteLine(crash.Write(e));
                return 1;
            }
            finally
            {
                if (runtime.Audio is Audio.AudioOutlet plugged) plugged.Device = null;
            }
        }
    }

    private static Audio.GameAudio? OpenAudioFile(GameSession session, string path, Action<LogEntry> logSink, TextWriter stderr)
    {
        try
        {
            return new Audio.GameAudio(session.Content, null, path, wait: true, logSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"velt-race: --audio-out: could not write '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A replay, headless or watched in the window; nothing of it is stored.</summary>
    private static int PlayReplay(HostOptions options, GameSession session, Replay replay, TextWriter stdout, TextWriter stderr, Action<LogEntry> logSink, CrashReport crash, Audio.GameAudio? audio)
    {
        var feed = new ReplayFeed(replay, session);
        if (options.Headless)
        {
            int code = ReplayRun.RunHeadless(feed, session, stdout, stderr, audio is null ? null : audio.Pump);
            return ExitSignals.Requested ? StoppedBySignal(stderr) : code;
        }
        // Watched in the window, the race runs beside the player's own best run of its level, when they have one.
        var best = new BestRuns(DataFolder(options.SettingsPath), replay.ContentFingerprint, logSink)
        {
            DailySeed = RaceChoiceKeys.SeedOf(replay.Start.Settings),
        };
        int status = WindowHost.Run(options, session, stdout, stderr, logSink, crash, feed, best);
        return crash.Written ? 1 : ExitSignals.Requested ? StoppedBySignal(stderr) : status;
    }

    /// <summary>The line a run ended by a signal leaves, and the exit code a shell expects of it.</summary>
    private static int StoppedBySignal(TextWriter stderr)
    {
        try
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: stopped by {ExitSignals.Name}; progress is kept");
        }
        catch (IOException)
        {
            // A hang-up may have taken the terminal: what mattered is stored.
        }
        return ExitSignals.ExitCode;
    }

    private static void SaveReplay(string folder, Replay race, TextWriter stderr)
    {
        string path = Path.Combine(folder, $"race-{race.Race.ToString(System.Globalization.CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
        try
        {
            AtomicFile.Write(path, ReplayFile.ToBytes(race));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"velt-race: --save-replays: could not write '{path}': {e.Message}");
        }
    }

    /// <summary>The user's data folder: where the stored settings file lies.</summary>
    public static string DataFolder(string settingsPath) => Path.GetDirectoryName(Path.GetFullPath(settingsPath)) ?? ".";

    /// <summary>Says on the result panel how the race compares with the level's best, then keeps it if it is the new best.</summary>
    private static void KeepBest(GameSession session, BestRuns best, Replay race, Action<LogEntry> log)
    {
        var result = race.Result!;
        int key = BestRuns.KeyOf(race);
        BestRuns.ShowComparison(session.Runtime, BestRuns.Compare(result, best.Of(key)?.Result, key == BestRuns.DailyKey));
        if (best.Offer(race))
            log(new LogEntry(LogLevel.Information, $"new best run of {BestRuns.Describe(key)}: {result.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s, kept in {best.PathFor(key)}", null));
    }

    /// <summary>The most frames an autoplay race may take before the run gives up on it (ten minutes of game time).</summary>
    public const int MaxFramesPerRace = 60 * 60 * 10;

    private static int RunHeadless(HostOptions options, GameSession session, TextWriter stdout, Audio.GameAudio? audio)
    {
        const double FrameSeconds = 1 / 60.0;
        var stats = options.Stats ? new FrameStats() : null;
        stats?.StartCpuClock();
        if (options.Autoplay is not null)
        {
            int races = options.Races ?? 1;
            long limit = options.Frames ?? (long)MaxFramesPerRace * races;
            // Stop at the outcome of the last race: its result panel is for the next run to click.
            while (session.Recorder.Races.Count < races && session.Frame < limit && !ExitSignals.Requested)
            {
                session.PlayScript(options.Script, default);
                RunTimed(session, FrameSeconds, stats);
                audio?.Pump(FrameSeconds);
            }
        }
        else
        {
            int frames = options.Frames ?? HostOptions.DefaultHeadlessFrames;
            for (int i = 0; i < frames && !ExitSignals.Requested; i++)
            {
                session.PlayScript(options.Script, default);
                RunTimed(session, FrameSeconds, stats);
                audio?.Pump(FrameSeconds);
            }
        }
        stats?.StopCpuClock();
        if (options.PrintState) stdout.WriteLine(session.StateLine());
        if (stats is not null) stdout.WriteLine(stats.Summary());
        return 0;
    }

    private static void RunTimed(GameSession session, double seconds, FrameStats? stats)
    {
        long start = stats is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        session.RunFrame(seconds);
        // Nothing is drawn or swapped: the full frame is the update.
        double millis = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        stats?.Add(millis, millis);
    }
}
