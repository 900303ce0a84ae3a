using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The prebuilt window library takes a screenshot of its own whenever F12 is pressed, as
/// "screenshotNNN.png" (counting from 000) in the folder the game started in, at the end of the
/// frame, once it has read the keys. The game's own screenshot goes to the pictures folder, so the
/// library's copy is taken back out as soon as it is written.
/// </summary>
internal sealed class LibraryScreenshots(string startFolder)
{
    private int _taken;

    /// <summary>Ends the frame as <see cref="Raylib.EndDrawing"/> does, leaving no library screenshot behind.</summary>
    public void EndDrawing()
    {
        Raylib.EndDrawing();
        // The keys were read inside EndDrawing: a press seen now is the one the library just acted on.
        if (!IsKeyPressed(KeyboardKey.F12)) return;
        string shot = Path.Combine(startFolder, $"screenshot{_taken++:000}.png");
        try
        {
            File.Delete(shot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the library could not write to holds nothing to take back.
        }
    }
}
