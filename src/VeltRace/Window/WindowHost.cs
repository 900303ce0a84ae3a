using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>The desktop window: polls input into the session, runs one frame per displayed frame and draws.</summary>
internal static class WindowHost
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    public static int Run(HostOptions options, GameSession session, TextWriter stdout, TextWriter stderr)
    {
        // The native library's own chatter would bury the game's output; keep its warnings and errors.
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on a software renderer it costs more than the rest of the frame together.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        InitWindow(StartWidth, StartHeight, "Velt Race");
        if (!IsWindowReady())
        {
            stderr.WriteLine("velt-race: the window could not be opened");
            return 1;
        }
        try
        {
            SetExitKey(KeyboardKey.Null);
            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            SetTargetFPS(refresh > 0 ? refresh : 60);
            using var renderer = new SceneRenderer(session);
            var fingers = new PointerFingers(session.Runtime.Input);
            Span<Vector2> touches = stackalloc Vector2[PointerFingers.MaxTouches];

            while (!WindowShouldClose() && (options.Frames is not { } limit || session.Frame < limit))
            {
                if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                // Debug keys until the race has a finish line of its own.
                if (IsKeyPressed(KeyboardKey.W)) session.GameManager.WinGame();
                if (IsKeyPressed(KeyboardKey.L)) session.GameManager.LoseGame();

                int touchCount = Math.Min(GetTouchPointCount(), PointerFingers.MaxTouches);
                for (int i = 0; i < touchCount; i++) touches[i] = GetTouchPosition(i);
                fingers.Update(IsMouseButtonDown(MouseButton.Left) || IsKeyDown(KeyboardKey.Space), GetMousePosition(), touches[..touchCount]);
                session.PlayScript(options.Script, new Vector2(GetScreenWidth() / 2f, GetScreenHeight() / 2f));

                // The game lays out its panels and hit-tests its buttons on the engine's screen.
                session.Runtime.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
                session.RunFrame(GetFrameTime());

                BeginDrawing();
                renderer.Draw();
                EndDrawing();
            }

            int status = 0;
            if (options.ScreenshotPath is { } path && !SaveScreenshot(renderer, path))
            {
                stderr.WriteLine($"velt-race: could not write the screenshot '{path}'");
                status = 1;
            }
            if (options.PrintState) stdout.WriteLine($"{session.StateLine()} screen={GetRenderWidth()}x{GetRenderHeight()}");
            return status;
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Draws the final state once more and saves it before the buffers swap.</summary>
    private static bool SaveScreenshot(SceneRenderer renderer, string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        BeginDrawing();
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try
        {
            return ExportImage(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
