using Raylib_cs;
using Velt.Engine;
using VeltRace.Replays;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The keys the host answers itself, whatever runs the frames: F11 toggles fullscreen, F9 saves the
/// race so far as a replay file, F12 saves the frame being drawn to the pictures folder; each save
/// says on screen that it happened, for players whose log nobody reads (a game started from Explorer or Finder).
/// </summary>
internal sealed class HostKeys(GameSession session, HostOptions options, Action<LogEntry> log, Notice notice)
{
    private readonly Fullscreen _fullscreen = new();

    public void BeforeFrame(MenuInput input)
    {
        if (input.WasPressed(KeyboardKey.F11)) _fullscreen.Toggle();
        if (input.WasPressed(KeyboardKey.F9)) SaveRace();
    }

    /// <summary>Between the frame's drawing and the swap, so the screenshot holds what is shown.</summary>
    public void WhileDrawing()
    {
        if (IsKeyPressed(KeyboardKey.F12)) SaveToPictures();
    }

    /// <summary>F9: the race so far, saved as a replay file in the data folder's replays folder for a bug report.</summary>
    private void SaveRace()
    {
        string path = ReplayRun.SnapshotPath(Host.DataFolder(options.SettingsPath), DateTime.Now);
        if (ReplayRun.SaveSoFar(session, path, log) is { } saved)
        {
            log(new LogEntry(LogLevel.Information, $"race saved to {saved}", null));
            notice.Show("Replay saved");
        }
        else
        {
            notice.Show("The replay could not be saved (the log says why)");
        }
    }

    /// <summary>F12: the frame being drawn, saved under a name of the moment in the pictures folder.</summary>
    private void SaveToPictures()
    {
        string path;
        try
        {
            path = Path.Combine(Pictures.Folder(), Pictures.FileName(DateTime.Now));
        }
        catch (IOException e)
        {
            log(new LogEntry(LogLevel.Warning, $"no pictures folder for the screenshot: {e.Message}", null));
            notice.Show("No pictures folder for the screenshot");
            return;
        }
        bool saved = Capture(path);
        log(saved
            ? new LogEntry(LogLevel.Information, $"screenshot saved to {path}", null)
            : new LogEntry(LogLevel.Warning, $"could not write the screenshot {path}", null));
        notice.Show(saved ? $"Screenshot saved to {path}" : $"Could not save the screenshot to {path}");
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG file, making its folder if needed.</summary>
    public static bool Capture(string path)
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
