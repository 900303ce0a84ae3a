using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using VeltRace.Audio;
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
        InitWindow(startWidth, startHeight, Title);
        if (!IsWindowReady())
        {
            stderr.WriteLine("velt-race: the window could not be opened");
            return 1;
        }
        GameIcon.SetOnWindow();
        var libraryShots = new LibraryScreenshots(Directory.GetCurrentDirectory());
        var audio = RaylibAudio.Open(log);
        // A session started for the window plays through the device from now on.
        var outlet = session.Runtime.Audio as AudioOutlet;
        outlet?.Device = audio;
        var settings = session.Runtime.Settings;
        var notice = new Notice();
        Action<string> showNotice = _ => notice.Show(SaveNotice(settings.WriteProblem));
        settings.WriteFailed += showNotice;
        if (settings.WriteProblem is { } startProblem) notice.Show(SaveNotice(startProblem));
        bool drawing = false;
        try
        {
            SetExitKey(KeyboardKey.Null);
            SettingsKeys.Install();
            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            int targetFps = refresh > 0 ? refresh : 60;
            // Measuring, the host keeps the pace itself after the swap, so the library's wait inside the
            // swap call does not hide what the frame cost.
            SetTargetFPS(options.Stats ? 0 : targetFps);
            double frameSeconds = 1.0 / targetFps;
            using var renderer = new SceneRenderer(session);
            var runtime = session.Runtime;
            var buttons = new ScreenButtons();
            var router = new PointerRouter(runtime.Input);
            var pause = new HostPause(runtime);
            var input = new MenuInput();
            var focus = new FocusNavigation();
            var fullscreen = new Fullscreen();
            var stats = options.Stats ? new FrameStats() : null;
            var trace = WindowTrace.FromEnvironment(stderr);
            double? fixedStep = FrameStep.FromEnvironment();
            var ghost = best is null ? null : new GhostDriver(session, best);
            var replayEnded = feed is null ? null : ReplayRun.Watch(session, stdout);
            int framesAfterReplay = 0;
            Span<Vector2> touches = stackalloc Vector2[PointerFingers.MaxTouches];
            bool focused = IsWindowFocused();
            bool everFocused = focused;
            bool runHeldForButton = false;
            long lastRaceEndedAt = -1;
            stats?.StartCpuClock();

            while (!WindowShouldClose() && !runtime.QuitRequested
                && (options.Frames is not { } limit || session.Frame < limit)
                && !ResultShownLongEnough(options, session, ref lastRaceEndedAt)
                && framesAfterReplay < ResultFrames)
            {
                long start = Stopwatch.GetTimestamp();
                input.Poll(runtime.Settings);
                if (input.WasPressed(KeyboardKey.F11)) fullscreen.Toggle();
                if (input.WasPressed(KeyboardKey.F9)) SaveRace(session, options, log);
                if (feed is not null)
                {
                    // A replay is its own input: the recorded frames run as they were, and the window only shows them.
                    try
                    {
                        if (!feed.RunNext()) framesAfterReplay++;
                    }
                    catch (ReplayDesyncException e)
                    {
                        stderr.WriteLine($"velt-race: the replay went out of step: {e.Message}");
                        return 1;
                    }
                    ghost?.Update();
                    BeginDrawing();
                    drawing = true;
                    renderer.Draw(null, null, null, false);
                    if (IsKeyPressed(KeyboardKey.F12)) SaveToPictures(log);
                    notice.Draw();
                    libraryShots.EndDrawing();
                    drawing = false;
                    trace.Drawn(session);
                    continue;
                }
                // Only a loss of focus pauses: a window that never had it (a bare X server) plays on.
                // A bot's run is meant to be watched from another window, so it plays on too.
                bool nowFocused = IsWindowFocused();
                if (focused && !nowFocused && options.Autoplay is null) HostPauseNoted(session, pause, "pause");
                focused = nowFocused;
                // The game hears the application go to the background when it loses focus or is minimised.
                everFocused |= nowFocused;
                session.SetBackground(IsWindowMinimized() || (everFocused && !nowFocused));

                // The game lays out its panels on the engine's screen; the buttons are hit where they were laid out.
                int width = GetScreenWidth(), height = GetScreenHeight();
                session.SetScreen(width, height);
                runtime.Screen.SetSafeArea(options.SafeArea);
                buttons.Scan(runtime, width, height);
                var commands = input.Commands;
                bool pressedButton = false;
                if (SettingsKeys.Capture(runtime, input)) commands = default;
                if (commands.Pause) HostPauseNoted(session, pause, "toggle");
                else if (commands.Back) HostPauseNoted(session, pause, "back");
                else pressedButton = focus.Update(buttons, commands);
                // A key that pressed a button is not also a run: it stays the button's until it is let go.
                runHeldForButton = (runHeldForButton || pressedButton || focus.Focused is not null) && input.RunHeld;
                int touchCount = Math.Min(GetTouchPointCount(), PointerFingers.MaxTouches);
                for (int i = 0; i < touchCount; i++) touches[i] = GetTouchPosition(i);
                // While a menu waits for an answer, a press beside its buttons is nobody's.
                bool menuOnTop = buttons.TopScreen is { Role: PanelRole.Menu };
                router.TapToToggle = VeltFramework.Game.UI.PlayerSettings.TapToToggleRun(runtime.Settings);
                bool mouseDown = IsMouseButtonDown(MouseButton.Left);
                var mouse = GetMousePosition();
                trace.Polled(input.Pressed, mouseDown, mouse);
                router.Update(mouseDown, input.RunHeld && !runHeldForButton, mouse, touches[..touchCount],
                    buttons, paused: runtime.Clock.TimeScale == 0 || menuOnTop);
                session.PlayScript(options.Script, new Vector2(width / 2f, height / 2f));

                session.RunFrame(fixedStep ?? GetFrameTime());
                ghost?.Update();

                BeginDrawing();
                drawing = true;
                renderer.Draw(router.Hovered, router.Pressed, focus.Focused, pause.PausedByHost);
                if (IsKeyPressed(KeyboardKey.F12)) SaveToPictures(log);
                notice.Draw();
                double inner = 0;
                if (stats is not null)
                {
                    // The batch goes out now so that its cost counts; the software renderer's work in the swap does not.
                    Rlgl.DrawRenderBatchActive();
                    inner = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                libraryShots.EndDrawing();
                drawing = false;
                trace.Drawn(session);
                if (stats is not null)
                {
                    double full = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    stats.Add(inner, full);
                    double rest = frameSeconds - (full / 1000);
                    if (rest > 0) WaitTime(rest);
                }
            }

            stats?.StopCpuClock();
            int status = 0;
            if (options.ScreenshotPath is { } path && !SaveScreenshot(renderer, router, focus, pause, path))
            {
                stderr.WriteLine($"velt-race: could not write the screenshot '{path}'");
                status = 1;
            }
            if (options.PrintState) stdout.WriteLine($"{session.StateLine()} screen={GetRenderWidth()}x{GetRenderHeight()}");
            if (feed is not null && replayEnded is not null && feed.Done && !ReplayRun.Check(feed.Replay, replayEnded, stderr)) status = 1;
            if (stats is not null) stdout.WriteLine(stats.Summary());
            return status;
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
            audio.Dispose();
            CloseWindow();
        }
    }

    /// <summary>The host's pause keys, told to the replay being recorded before they act.</summary>
    private static void HostPauseNoted(GameSession session, HostPause pause, string op)
    {
        session.Tape.NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.HostPause, Text: op));
        if (op == "toggle") pause.Toggle();
        else if (op == "back") pause.Back();
        else pause.Pause();
    }

    /// <summary>F9: the race so far, saved as a replay file in the data folder's replays folder for a bug report.</summary>
    private static void SaveRace(GameSession session, HostOptions options, Action<LogEntry> log)
    {
        string path = ReplayRun.SnapshotPath(Host.DataFolder(options.SettingsPath), DateTime.Now);
        if (ReplayRun.SaveSoFar(session, path, log) is { } saved) log(new LogEntry(LogLevel.Information, $"race saved to {saved}", null));
    }

    /// <summary>Frames the window stays open after the last race of a --races run, or the end of a replay, so its result panel is seen.</summary>
    public const int ResultFrames = 30;

    private static bool ResultShownLongEnough(HostOptions options, GameSession session, ref long endedAt)
    {
        if (options.Races is not { } races || session.Recorder.Races.Count < races) return false;
        if (endedAt < 0) endedAt = session.Frame;
        return session.Frame - endedAt >= ResultFrames;
    }

    /// <summary>Draws the final state once more and saves it before the buffers swap.</summary>
    private static bool SaveScreenshot(SceneRenderer renderer, PointerRouter router, FocusNavigation focus, HostPause pause, string path)
    {
        BeginDrawing();
        renderer.Draw(router.Hovered, router.Pressed, focus.Focused, pause.PausedByHost);
        bool saved = Capture(path);
        EndDrawing();
        return saved;
    }

    /// <summary>F12: the frame being drawn, saved under a name of the moment in the pictures folder.</summary>
    private static void SaveToPictures(Action<LogEntry> log)
    {
        string path;
        try
        {
            path = Path.Combine(Pictures.Folder(), Pictures.FileName(DateTime.Now));
        }
        catch (IOException e)
        {
            log(new LogEntry(LogLevel.Warning, $"no pictures folder for the screenshot: {e.Message}", null));
            return;
        }
        log(Capture(path)
            ? new LogEntry(LogLevel.Information, $"screenshot saved to {path}", null)
            : new LogEntry(LogLevel.Warning, $"could not write the screenshot {path}", null));
    }

    private static string SaveNotice(string? reason) => $"Progress cannot be saved ({reason}); the game plays on.";

    /// <summary>Saves what has been drawn so far this frame as a PNG file, making its folder if needed.</summary>
    private static bool Capture(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        // The library warns twice when it cannot write the file; the caller says it once, in the game's words.
        SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            return ExportImage(image, path);
        }
        finally
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            UnloadImage(image);
        }
    }
}
