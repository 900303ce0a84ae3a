using System.Runtime.InteropServices;
using Raylib_cs;
using Velt.Engine;
using VeltRace.Rendering;
using static Raylib_cs.Raylib;

namespace VeltRace.Tests.Support;

/// <summary>A window in this process under the test display, for drawing with the real renderer.</summary>
internal static partial class TestWindow
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Opens a hidden 1280 × 720 window on <paramref name="display"/>, runs <paramref name="body"/>, closes it.</summary>
    public static void Run(XDisplay display, Action body)
    {
        // The native side reads DISPLAY itself; the managed environment alone would not reach it.
        Assert.Equal(0, SetEnv("DISPLAY", display.Name, 1));
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(1280, 720, "render test");
        try
        {
            Assert.True(IsWindowReady(), "The window did not open.");
            body();
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Draws one more frame and saves it to <paramref name="path"/> before the buffers swap.</summary>
    public static PngImage Capture(WorldRenderer renderer, EngineRuntime runtime, string path)
    {
        BeginDrawing();
        renderer.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try
        {
            Assert.True(ExportImage(image, path), $"Could not write {path}");
        }
        finally
        {
            UnloadImage(image);
        }
        return PngImage.Read(path);
    }
}
