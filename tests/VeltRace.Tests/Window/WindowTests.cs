/*
 * Runs the game in a window through WindowRun and judges it by its exit code, the state it prints
 * and the PNG screenshots it leaves. One test scripts a press and checks that the race is running;
 * the other plays three games and checks that menu, race and result differ. Screenshots and
 * settings go into a temporary folder: xUnit builds a new instance for each test, so no test sees
 * another's progress, and Dispose deletes the folder. Pixels are read as packed numbers with red
 * in the top byte, then green, then blue.
 */
namespace VeltRace.Tests.Window;

[Collection(nameof(WindowTests))]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_window_draws_the_race_and_a_held_click_starts_it()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "shot.png");
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), null,
            "--frames", "90", "--screenshot", shot, "--script", "down@10,up@20", "--print-state", "--settings", Path.Combine(_dir, "settings.json"));

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        Assert.Equal("Running", HostRun.StateField(output, "state"));
        Assert.Equal("90", HostRun.StateField(output, "frames"));
        string screen = HostRun.StateField(output, "screen") ?? throw new Xunit.Sdk.XunitException($"No screen size in: {output}");

        var image = PngImage.Read(shot);
        Assert.Equal(screen, $"{image.Width}x{image.Height}");
        Assert.True(new HashSet<uint>(image.Pixels).Count >= 8, "The screenshot is nearly uniform.");
        // Sky above, the world below: blue dominates at the top, and the bottom is clearly not sky
        // (the theme decides its colours).
        uint top = image.At(image.Width / 2, 2), bottom = image.At(image.Width / 2, image.Height - 3);
        // The shift binds before the mask, so this compares blue with red: a sky of 87CEEBFF gives
        // 235 against 135.
        Assert.True((top >> 8 & 0xFF) > (top >> 24), $"top pixel {top:X8} is not sky");
        // The casts to int come before the subtraction because uint would wrap around when the
        // bottom channel is the larger.
        int apart = Math.Abs((int)(top >> 24) - (int)(bottom >> 24)) + Math.Abs((int)(top >> 16 & 0xFF) - (int)(bottom >> 16 & 0xFF)) + Math.Abs((int)(top >> 8 & 0xFF) - (int)(bottom >> 8 & 0xFF));
        Assert.True(apart > 48, $"bottom pixel {bottom:X8} looks like the sky {top:X8}");
    }

    /// <summary>Share of pixels that differ clearly between two images of the same size.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            uint p = a.Pixels[i], q = b.Pixels[i];
            int d = Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)(p >> 16 & 0xFF) - (int)(q >> 16 & 0xFF)) + Math.Abs((int)(p >> 8 & 0xFF) - (int)(q >> 8 & 0xFF));
            // The sum of the channel differences runs from 0 to 765. A pixel 16 off in all three
            // channels gives 48 and is not counted; 17 off gives 51 and is.
            if (d > 48) differing++;
        }
        return differing / (double)a.Pixels.Length;
    }

    [WindowFact]
    public void The_main_menu_a_race_and_a_result_panel_are_real_different_images_of_the_game()
    {
        string menu = Path.Combine(_dir, "menu.png"), race = Path.Combine(_dir, "race.png"), result = Path.Combine(_dir, "result.png");
        // Three games of their own, side by side: the whole race sets the pace.
        var outputs = WindowRun.RunSideBySide(TimeSpan.FromSeconds(300),
            ["--frames", "30", "--screenshot", menu, "--settings", Path.Combine(_dir, "a.json")],
            ["--autoplay", "skilled", "--frames", "600", "--screenshot", race, "--print-state", "--settings", Path.Combine(_dir, "b.json")],
            ["--autoplay", "skilled", "--races", "1", "--screenshot", result, "--print-state", "--stats", "--settings", Path.Combine(_dir, "c.json")]);
        string midRace = outputs[1], decided = outputs[2];
        Assert.Equal("Running", HostRun.StateField(midRace, "state"));
        // The autoplayer may win or lose this race; either way the result panel is what the
        // screenshot needs.
        Assert.Contains(HostRun.StateField(decided, "state"), new[] { "Won", "Lost" });

        var images = new[] { PngImage.Read(menu), PngImage.Read(race), PngImage.Read(result) };
        foreach (var image in images)
        {
            // Equal sizes are also what Difference relies on, since it indexes both images by the
            // first one's length.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(new HashSet<uint>(image.Pixels).Count >= 64, "A screenshot is nearly uniform.");
        }
        // Each moment looks different: the menu's title, the track further on, the result panel.
        Assert.True(Difference(images[0], images[1]) > 0.05, "The menu and the race look the same.");
        // At 1280x720 a share of 0.05 means more than 46080 clearly changed pixels.
        Assert.True(Difference(images[1], images[2]) > 0.05, "The race and the result look the same.");
        Assert.True(Difference(images[0], images[2]) > 0.05, "The menu and the result look the same.");
    }
}
