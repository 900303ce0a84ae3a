namespace VeltRace.Tests.Rendering;

/// <summary>What the player bought in the shop is what the player's runner wears in the race, as the window draws it.</summary>
public sealed class LookWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-look-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int r, int g, int b) Rgb(uint p) => ((int)(p >> 24), (int)(p >> 16 & 0xFF), (int)(p >> 8 & 0xFF));

    /// <summary>A race just begun, after the given script, saved as a screenshot; counts of red and of yellow pixels where the player's shirt is.</summary>
    private (int Red, int Yellow) Shirt(XDisplay display, string name, string script)
    {
        string settings = Path.Combine(_dir, name + ".json");
        File.WriteAllText(settings, """{ "currency": 500 }""");
        string shot = Path.Combine(_dir, name + ".png");
        var (code, output, errors) = WindowRun.Run(display, TimeSpan.FromSeconds(60), null,
            "--script", script, "--frames", "70", "--screenshot", shot, "--settings", settings);
        Assert.True(code == 0, $"exit {code}\nstdout: {output}\nstderr: {errors}");
        var image = PngImage.Read(shot);
        int red = 0, yellow = 0;
        // The camera keeps the player's runner in the middle, in front of the crowd at the start: its torso lies here.
        for (int y = 270; y < 350; y++)
        {
            for (int x = 600; x < 680; x++)
            {
                var (r, g, b) = Rgb(image.At(x, y));
                if (r > 120 && g < r * 0.45 && b < r * 0.45) red++;
                if (r > 120 && g > r * 0.6 && b < r * 0.3) yellow++;
            }
        }
        return (red, yellow);
    }

    [WindowFact]
    public void A_shirt_bought_and_worn_in_the_shop_is_the_one_the_runner_races_in()
    {
        using var display = XDisplay.Open();
        var plain = Shirt(display, "plain", "down@40");
        var bought = Shirt(display, "bought", "click:MenuShopButton@5,click:Item ember-red@8,click:ActionButton@11,click:ShopBackButton@14,down@40");
        Assert.True(plain.Yellow > 500 && plain.Red < 100, $"the first race's runner is not in the yellow of the free shirt: {plain}");
        Assert.True(bought.Red > 500 && bought.Yellow < 100, $"the runner does not wear the red shirt it bought: {bought}");
        Assert.Equal(380, Support.GameWindow.Stored(Path.Combine(_dir, "bought.json"), "currency"));
    }
}
