/*
 * Plays level 1 in a real window with a scripted input, then cuts the printed layouts apart and
 * checks which hint stands in which one.
 */
namespace VeltRace.Tests.Window;

/// <summary>The first-time hints of level 1 on a fresh profile, read from what the window lists on screen.</summary>
public sealed class HintWindowTests : IDisposable
{
    /// <summary>
    /// Both texts must equal the on-screen wording to the letter, since they are searched for in
    /// quotes.
    /// </summary>
    private const string HoldHint = "Hold Space or the mouse button to run, let go to stop";
    private const string ObstacleHint = "Red pillars rise from the road: stop until they sink";

    private readonly string _dir = Directory.CreateTempSubdirectory("velt-hints-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Level_one_on_a_fresh_profile_shows_its_hints_one_at_a_time_the_hold_hint_first()
    {
        using var display = XDisplay.Open();
        // The race starts at frame 40; a layout every second after.
        var (code, stdout, stderr) = WindowRun.Run(display, TimeSpan.FromMinutes(3), null,
            "--frames", "560", "--settings", Path.Combine(_dir, "settings.json"),
            "--script", "down@40,layout@70,layout@130,layout@190,layout@250,layout@310,layout@370,layout@430,layout@490,layout@550");
        Assert.True(code == 0, $"exit {code}\n{stderr}");

        // A layout's output starts with the word window, so splitting there gives one block per
        // layout, in script order, reduced to the hints it contains.
        var shown = stdout.Split("window ", StringSplitOptions.RemoveEmptyEntries)
            .Select(block => new[] { HoldHint, ObstacleHint }.Where(h => block.Contains($"\"{h}\"", StringComparison.Ordinal)).ToArray())
            .ToList();
        // Layouts from frame 70 to 550 in steps of 60 make nine.
        Assert.Equal(9, shown.Count);
        Assert.All(shown, hints => Assert.True(hints.Length <= 1, $"Two hints at once: {string.Join(" / ", hints)}"));
        // FindIndex gives -1 for a hint that never shows, which fails the checks below as well.
        int hold = shown.FindIndex(h => h.Contains(HoldHint));
        int obstacle = shown.FindIndex(h => h.Contains(ObstacleHint));
        Assert.True(hold == 0, $"The hold hint first shows in layout {hold}.");
        Assert.True(obstacle > hold, $"The obstacle hint first shows in layout {obstacle}, the hold hint in {hold}.");
    }
}
