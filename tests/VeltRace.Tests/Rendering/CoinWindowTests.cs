namespace VeltRace.Tests.Rendering;

/// <summary>The coin counter and the coins of an award, as the window draws them.</summary>
[Collection(nameof(CoinWindowTests))]
public sealed class CoinWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-coins-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int r, int g, int b) Rgb(uint p) => ((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF));

    // The coins' dark gold rim, which nothing else on screen is drawn in.
    private static bool IsRim(uint p) => Rgb(p) is var (r, g, b) && Math.Abs(r - 176) < 22 && Math.Abs(g - 112) < 20 && b < 45;

    // The counter's pale gold digits.
    private static bool IsCounterText(uint p) => Rgb(p) is var (r, g, b) && r > 235 && Math.Abs(g - 226) < 18 && Math.Abs(b - 122) < 30;

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<uint, bool> kind)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (kind(image.At(x, y))) n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void After_a_won_race_the_result_shows_the_counter_and_the_coins_of_the_award()
    {
        using var display = XDisplay.Open();
        string shot = Path.Combine(_dir, "won.png");
        // The result panel comes half a second after the win; the coins rest, then fly for a second or two.
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), null,
            "--script", "down@10,win@40", "--frames", "80", "--screenshot", shot, "--print-state", "--settings", Path.Combine(_dir, "s.json"));
        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        Assert.Equal("Won", HostRun.StateField(output, "state"));

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The counter: a coin and the balance in the top-left corner.
        int w = image.Width, h = image.Height;
        int icon = Count(image, 0, 0, w / 5, h / 8, IsRim);
        int digits = Count(image, 0, 0, w / 5, h / 8, IsCounterText);
        Assert.True(icon > 40, $"no coin in the counter ({icon} rim pixels)");
        Assert.True(digits > 80, $"no balance beside it ({digits} pixels)");
        // The award's coins, at the panel or on their way to the counter.
        int coins = Count(image, 0, h / 8, w, h, IsRim) + Count(image, w / 5, 0, w, h / 8, IsRim);
        Assert.True(coins > 600, $"no award coins ({coins} rim pixels)");
    }
}
