namespace VeltRace.Tests.Rendering;

/// <summary>The shipped themes as the window shows them: the sky follows the theme of the level.</summary>
[Collection(nameof(ThemeWindowTests))]
public sealed class ThemeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-theme-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The colour at the top of the picture, above the horizon: the camera's background.</summary>
    private static (int R, int G, int B) Sky(PngImage image)
    {
        uint p = image.At(image.Width / 8, 3);
        return ((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF));
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 24, $"{what}: sky {actual}, expected about {expected}");

    [WindowFact]
    public void Two_races_three_levels_apart_show_different_skies()
    {
        string first = Path.Combine(_dir, "first.png"), later = Path.Combine(_dir, "later.png");
        string fresh = Path.Combine(_dir, "fresh.json"), played = Path.Combine(_dir, "played.json");

        // A player back at virtual level 3 after a lost try there: the theme moved on at virtual levels 0 and 3.
        File.WriteAllText(played, """{ "level": 0, "chapter": 0, "virtualLevel": 3, "_zone_color": 2 }""");
        WindowRun.RunSideBySide(TimeSpan.FromSeconds(60),
            ["--autoplay", "skilled", "--frames", "45", "--screenshot", first, "--settings", fresh],
            ["--autoplay", "skilled", "--frames", "45", "--screenshot", later, "--settings", played]);

        // The content's first theme, then the third (virtual levels 0 and 3 each moved it on once).
        AssertNear((0x7c, 0xc4, 0xf0), Sky(PngImage.Read(first)), "virtual level 0");
        AssertNear((0x86, 0xdc, 0xcf), Sky(PngImage.Read(later)), "virtual level 3");
    }
}
