namespace VeltRace.Tests.Replays;

/// <summary>A replay keeps the screen it was recorded on; watched in a window of another size, it still fills the window.</summary>
[Collection(nameof(ReplayWindowSizeTests))]
public sealed class ReplayWindowSizeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-replay-size-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    private static double Brightness(PngImage image, int x0, int y0, int width, int height)
    {
        long sum = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                uint p = image.At(x, y);
                sum += (p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF);
            }
        }
        return sum / (3.0 * width * height);
    }

    [WindowFact]
    public void A_replay_recorded_at_1280x720_and_watched_at_1920x1080_darkens_no_part_of_the_window()
    {
        var race = HostRun.InOwnProcess("--headless", "--autoplay", "skilled", "--races", "1", "--seed", "3", "--settings", At("race/settings.json"), "--save-replays", At("race"));
        Assert.True(race.ExitCode == 0, race.Stderr);

        using var display = XDisplay.Open();
        string shot = At("wide.png");
        var (code, stdout, stderr) = WindowRun.Run(display, TimeSpan.FromSeconds(90), null,
            "--replay", At("race/race-1.replay.json"), "--size", "1920x1080", "--frames", "200", "--screenshot", shot, "--settings", At("watch/settings.json"));
        Assert.True(code == 0, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");

        // Water on both sides of the road, one side beyond the recorded 1280 pixels: as bright as the other.
        var image = PngImage.Read(shot);
        Assert.Equal(1920, image.Width);
        double inside = Brightness(image, 40, 700, 200, 200), beyond = Brightness(image, 1680, 700, 200, 200);
        Assert.True(beyond > inside * 0.8, $"water beyond the recorded width {beyond:F0}, inside it {inside:F0}");
    }
}
