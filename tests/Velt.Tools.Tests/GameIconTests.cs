/*
 * Compares the icon file copied beside the test binaries with the icon drawn in code, pixel by
 * pixel, and names the export command to run when they differ.
 */
using VeltRace.Tests.Support;
using VeltRace.Tests;
using VeltRace.Window;

namespace Velt.Tools.Tests;

public sealed class GameIconTests
{
    [Fact]
    public void The_shipped_icon_file_is_the_icon_the_window_shows()
    {
        // The PNG beside the executable is written by export-icon; redrawing the icon must re-export it.
        var shipped = PngImage.Read(Path.Combine(AppContext.BaseDirectory, "Assets", "Icons", GameIcon.FileName));
        var drawn = GameIcon.Pixels();

        Assert.Equal((GameIcon.Size, GameIcon.Size), (shipped.Width, shipped.Height));
        for (int i = 0; i < shipped.Pixels.Length; i++)
        {
            // The drawing holds four bytes a pixel, red first and alpha last, so pixel i starts at
            // byte 4i; they are packed to match the decoded file's pixels.
            uint expected = (uint)((drawn[i * 4] << 24) | (drawn[(i * 4) + 1] << 16) | (drawn[(i * 4) + 2] << 8) | drawn[(i * 4) + 3]);
            if (shipped.Pixels[i] != expected)
                Assert.Fail($"Pixel {i % GameIcon.Size},{i / GameIcon.Size} is {shipped.Pixels[i]:X8} in the file, {expected:X8} drawn: run dotnet run -c Release --project tools/Velt.Tools -- export-icon src/VeltRace/Assets/Icons/{GameIcon.FileName}");
        }
        // Transparent corners, opaque middle: a rounded square.
        Assert.Equal(0u, shipped.At(0, 0) & 0xFF);
        Assert.Equal(0xFFu, shipped.At(GameIcon.Size / 2, GameIcon.Size / 2) & 0xFF);
    }
}
