using VeltRace.Audio;

namespace VeltRace.Tests.Window;

/// <summary>Window runs of the game from its content folder: the size asked for, no audio device, a safe area.</summary>
[Collection(nameof(WindowFeatureRunTests))]
public sealed class WindowFeatureRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-features-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings => Path.Combine(_dir, "settings.json");

    [WindowFact]
    public void The_window_opens_at_the_size_asked_for()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "small.png");
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), new Dictionary<string, string>(),
            "--frames", "5", "--size", "960x540", "--screenshot", shot, "--print-state", "--settings", Settings);

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        Assert.Equal("960x540", HostRun.StateField(output, "screen"));
        var image = PngImage.Read(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
    }

    [WindowFact]
    public void A_window_without_an_audio_device_runs_silent_says_so_once_and_shades_outside_the_safe_area()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "shot.png");
        // No sound server for the test: the machine has no audio device, as on CI.
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent", ["ALSA_CONFIG_PATH"] = "/nonexistent" };
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), environment,
            "--frames", "40", "--screenshot", shot, "--script", "down@5,up@30", "--safe-area", "100,0,1080,720", "--stats", "--settings", Settings);

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        var stats = System.Text.RegularExpressions.Regex.Match(output.Trim(), @"^frames=40 median=(\d+\.\d\d)ms p95=\d+\.\d\dms full_median=(\d+\.\d\d)ms full_p95=\d+\.\d\dms cpu_per_frame=\d+\.\d\dms$");
        Assert.True(stats.Success, output);
        // The full frame takes in the swap, so it is never shorter than the part before it.
        Assert.True(double.Parse(stats.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= double.Parse(stats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l == $"warning: {RaylibAudio.NoDeviceMessage}");
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO", StringComparison.Ordinal) || l.StartsWith("ALSA", StringComparison.Ordinal));

        // The strips left and right of the safe area are darkened; the water just inside it is not.
        var image = PngImage.Read(shot);
        int y = image.Height / 3;
        Assert.True(Brightness(image.At(50, y)) < Brightness(image.At(200, y)) / 2, "the cut-out on the left is not shaded");
        Assert.True(Brightness(image.At(image.Width - 50, y)) < Brightness(image.At(image.Width - 200, y)) / 2, "the cut-out on the right is not shaded");
    }

    [WindowFact]
    public void A_window_run_writes_what_it_played_with_no_audio_device()
    {
        using var display = XDisplay.Open();
        string wav = Path.Combine(_dir, "window.wav");
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent", ["ALSA_CONFIG_PATH"] = "/nonexistent" };
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(30), environment,
            "--frames", "120", "--script", "down@10", "--audio-out", wav, "--settings", Settings);

        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        // As long as the frames took (at most a quarter second a frame), below full scale.
        var mix = Audio.WavSound.Read(wav);
        Assert.InRange(mix.Seconds, 0.5, 120 * 0.25);
        Assert.InRange(mix.Peak(), 0f, 0.98f);
    }

    private static int Brightness(uint rgba) => (int)((rgba >> 24) + ((rgba >> 16) & 0xFF) + ((rgba >> 8) & 0xFF));
}
