using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The prebuilt window library takes a screenshot of its own on every F12 press, as
/// "screenshotNNN.png" in the folder the game started in, while the frame ends. The game's own
/// screenshot goes to the pictures folder, so the library's copy is taken back out: a file that
/// already had the name is set aside for that moment and put back.
/// </summary>
internal sealed class LibraryScreenshots(string startFolder)
{
    private int _taken;

    /// <summary>Ends the frame as <see cref="Raylib.EndDrawing"/> does, leaving no library screenshot behind.</summary>
    public void EndDrawing()
    {
        if (!IsKeyPressed(KeyboardKey.F12))
        {
            Raylib.EndDrawing();
            return;
        }
        string shot = Path.Combine(startFolder, $"screenshot{_taken++:000}.png");
        string? aside = null;
        try
        {
            if (File.Exists(shot))
            {
                aside = shot + $".kept-{Environment.ProcessId}";
                File.Move(shot, aside, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = null;
        }
        Raylib.EndDrawing();
        try
        {
            if (aside is not null) File.Move(aside, shot, overwrite: true);
            else File.Delete(shot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the library could not write to holds nothing to take back.
        }
    }
}
