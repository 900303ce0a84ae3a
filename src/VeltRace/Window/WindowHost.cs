using Raylib_cs;
using Velt.Engine;
using VeltRace.Audio;
using VeltRace.Rendering;
using VeltRace.Replays;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The desktop window: polls input into the session, runs one frame per displayed frame and draws.
/// Esc and losing focus pause the game, F11 toggles fullscreen, F12 saves a screenshot to the
/// user's pictures folder and F9 the race so far as a replay file; sound plays through the audio
/// device when there is one. With a replay, the recorded frames run in place of the player's input.
/// </summary>
internal static class WindowHost
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    /// <summary>
    /// The window's title. On X11 the window library also names the window's class after it
    /// (WM_CLASS "Velt Race"), which the Linux desktop entry's StartupWMClass matches.
    /// </summary>
    public const string Title = "Velt Race";

    public static int Run(HostOptions options, GameSession session, TextWriter stdout, TextWriter stderr, Action<LogEntry> log, CrashReport crash, ReplayFeed? feed = null, BestRuns? best = null)
    {
        // The native library's own chatter would bury the game's output; keep its warnings and errors.
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on a software renderer it costs more than the rest of the frame together.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        var (startWidth, startHeight) = options.WindowSize ?? (StartWidth, StartHeight);
        if (WindowOpeningNote.Earlier(crash.LogFolder) is { } earlier)
        {
            stderr.WriteLine(earlier);
            Platform.MessageBox.Show([earlier], warning: true, unattended: options.Frames is not null);
        }
        DisplayLoss.Install(what => Lost(what, session, crash, stdout, stderr));
        using (WindowOpeningNote.Opening(crash.LogFolder, startWidth, startHeight)) InitWindow(startWidth, startHeight, Title);
        // The window library sets the X library's handlers of its own while it opens; ours come back after.
        DisplayLoss.Install(what => Lost(what, session, crash, stdout, stderr));
        if (!IsWindowReady())
        {
            stderr.WriteLine("velt-race: the window could not be opened (the graphics driver may lack OpenGL 3.3); update the graphics driver, or pass --headless");
            return 1;
        }
        GameIcon.SetOnWindow();
        var libraryShots = new LibraryScreenshots(Directory.GetCurrentDirectory());
        var device = RaylibAudio.Open(log);
        // Without a device and without a file to write, nobody hears the mix: nothing is made or mixed.
        GameAudio? audio = null;
        try
        {
            if (device.IsReady || options.AudioOutPath is not null) audio = new GameAudio(session.Content, device, options.AudioOutPath, wait: false, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"velt-race: --audio-out: could not write '{options.AudioOutPath}': {e.Message}");
            device.Dispose();
            CloseWindow();
            return 1;
        }
        // A session started for the window plays through the mixer from now on.
        var outlet = session.Runtime.Audio as AudioOutlet;
        outlet?.Device = audio?.Mixer;
        var settings = session.Runtime.Settings;
        var notice = new Notice();
        Action<string> showNotice = _ => notice.Show(SaveNotice(settings.WriteProblem));
        settings.WriteFailed += showNotice;
        if (settings.WriteProblem is { } startProblem) notice.Show(SaveNotice(startProblem));
        session.Runtime.Screen.NoticeShown += notice.Show;
        bool drawing = false;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SettingsKeys.Install();
            var pacer = new FramePacer(measure: options.Stats);
            using var renderer = new SceneRenderer(session);
            var layout = options.PrintLayout || options.Script.Any(ScriptAction.Layout) ? new LayoutRecord() : null;
            renderer.Layout = layout;
            var runtime = session.Runtime;
            var input = new MenuInput();
            var keys = new HostKeys(session, options, log, notice);
            var trace = WindowTrace.FromEnvironment(stderr);
            var ghost = best is null ? null : new GhostDriver(session, best);
            IFrameSource source = feed is null ? new LiveFrames(session, options, ghost, trace, FrameStep.FromEnvironment()) : new ReplayFrames(feed, ghost);
            var replayEnded = feed is null ? null : ReplayRun.Watch(session, stdout);
            pacer.Stats?.StartCpuClock();

            while (!WindowShouldClose() && !runtime.QuitRequested && !ExitSignals.Requested
                && (options.Frames is not { } limit || session.Frame < limit) && !source.Ended)
            {
                pacer.BeginFrame();
                input.Poll(runtime.Settings);
                keys.BeforeFrame(input);
                source.RunFrame(input);
                // The mix follows real time, which is what the device plays out.
                audio?.Pump(GetFrameTime());

                BeginDrawing();
                drawing = true;
                renderer.Draw(source.Hovered, source.Pressed, source.Focused, source.PausedByHost);
                keys.WhileDrawing();
                notice.Draw();
                pacer.BeforeSwap();
                libraryShots.EndDrawing();
                drawing = false;
                trace.Drawn(session);
                pacer.AfterSwap();
                if (layout is not null && options.Script.Has(session.Frame, ScriptAction.Layout)) stdout.Write(layout.Lines(GetScreenWidth(), GetScreenHeight(), options.SafeArea));
            }

            pacer.Stats?.StopCpuClock();
            int status = 0;
            if (options.ScreenshotPath is { } path && !SaveScreenshot(renderer, source, path))
            {
                stderr.WriteLine($"velt-race: could not write the screenshot '{path}'");
                status = 1;
            }
            if (options.PrintState) stdout.WriteLine($"{session.StateLine()} screen={GetRenderWidth()}x{GetRenderHeight()}");
            if (options.PrintLayout && layout is not null) stdout.Write(layout.Lines(GetScreenWidth(), GetScreenHeight(), options.SafeArea));
            if (feed is not null && replayEnded is not null && feed.Done && !ReplayRun.Check(feed.Replay, replayEnded, stderr)) status = 1;
            if (pacer.Stats is { } stats) stdout.WriteLine(stats.Summary());
            return status;
        }
        catch (ReplayDesyncException e)
        {
            stderr.WriteLine($"velt-race: the replay went out of step: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // The window is still open: the game says what happened in it before it closes.
            if (drawing) EndDrawing();
            string line = crash.Write(e);
            stderr.WriteLine(line);
            FailureBox.Show(line, unattended: options.Frames is not null);
            return 1;
        }
        finally
        {
            settings.WriteFailed -= showNotice;
            outlet?.Device = null;
            audio?.Dispose();
            device.Dispose();
            CloseWindow();
        }
    }

    /// <summary>A window that only says <paramref name="line"/> (why the game cannot start) until it is closed.</summary>
    public static void ShowAlone(string line, bool unattended)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.VSyncHint);
        InitWindow(StartWidth * 3 / 4, StartHeight / 2, Title);
        if (!IsWindowReady()) return;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(30);
            FailureBox.Show(line, unattended);
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>
    /// The display went away under the window: a close would have kept the race won, so this does, then
    /// the log and one line. The process ends when this returns; nothing here may draw.
    /// </summary>
    private static void Lost(string what, GameSession session, CrashReport crash, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            session.KeepWonRace();
        }
        finally
        {
            stderr.WriteLine(crash.Write($"{what}; progress is kept", $"{what}{Environment.NewLine}{Environment.StackTrace}"));
            stdout.Flush();
            stderr.Flush();
        }
    }

    /// <summary>Frames the window stays open after the last race of a --races run, or the end of a replay, so its result panel is seen.</summary>
    public const int ResultFrames = 30;

    /// <summary>Draws the final state once more and saves it before the buffers swap.</summary>
    private static bool SaveScreenshot(SceneRenderer renderer, IFrameSource source, string path)
    {
        BeginDrawing();
        renderer.Draw(source.Hovered, source.Pressed, source.Focused, source.PausedByHost);
        bool saved = HostKeys.Capture(path);
        EndDrawing();
        return saved;
    }

    private static string SaveNotice(string? reason) => $"Progress cannot be saved ({reason}); the game plays on.";
}
