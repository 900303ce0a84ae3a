namespace VeltRace.Tests.Window;

/// <summary>With a notched phone's safe area, everything the game writes on screen stays clear of the darkened cut-outs.</summary>
[Collection(nameof(SafeAreaWindowTests))]
public sealed class SafeAreaWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-safe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Text is white; darkened by the cut-out shade it would still be a light, even grey.
    private static bool Text(uint p)
    {
        int r = (int)(p >> 24), g = (int)((p >> 16) & 0xFF), b = (int)((p >> 8) & 0xFF);
        return Math.Min(r, Math.Min(g, b)) > 80 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 24;
    }

    [WindowFact]
    public void No_label_of_the_race_crosses_the_notch_or_the_rounded_corners()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "race.png");
        // A phone on its side: the notch takes 100 pixels on the left, rounded corners 100 on the right, a bar 30 at the top.
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), null,
            "--safe-area", "100,0,1080,690", "--script", "down@10", "--frames", "90", "--screenshot", shot, "--settings", Path.Combine(_dir, "s.json"));
        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        var image = PngImage.Read(shot);
        int inNotch = Shots.Count(image, 0, 0, 100, 720, Text) + Shots.Count(image, 1180, 0, 100, 720, Text) + Shots.Count(image, 0, 0, 1280, 30, Text);
        Assert.True(inNotch < 10, $"{inNotch} text pixels lie in the cut-outs.");
        // The labels are still there, inside: the level label and the counter at the top of the safe area.
        Assert.True(Shots.Count(image, 100, 30, 1080, 120, Text) > 200, "No label at the top of the safe area.");
    }
}
