namespace VeltRace.Tests.Window;

/// <summary>The settings screen's volume sliders in the game's window: stepped by keys, pressed and dragged by the mouse.</summary>
[Collection(nameof(SliderWindowTests))]
public sealed class SliderWindowTests : IDisposable
{
    // The effects slider of the shipped settings screen in a 1280 x 720 window: x from 0.06 to 0.37
    // of the width, y from 0.592 to 0.664 of the height up from the bottom (the third row, under
    // master and music); its track is inset by 0.35 of its height at each end.
    private const float Left = (0.06f * 1280) + (0.35f * 0.072f * 720);
    private const float Right = (0.37f * 1280) - (0.35f * 0.072f * 720);
    private const float TrackY = 720 - (0.6055f * 720);

    private readonly string _dir = Directory.CreateTempSubdirectory("velt-slider-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static float Along(float value) => Left + (value * (Right - Left));

    [WindowFact]
    public void Keys_step_the_focused_master_volume_and_the_mouse_presses_and_drags_the_effects_volume()
    {
        using var display = XDisplay.Open();
        string settings = Path.Combine(_dir, "settings.json");
        using var game = GameWindow.Start(display, "--frames", "20000", "--settings", settings);
        // Pause, then settings (below Resume and Restart): the master volume has the focus.
        game.Keys("Escape", "Down", "Down", "Return", "Left", "Left", "Left");
        Assert.Equal(85, game.WaitForStored(settings, "master-volume", 85));

        game.MouseTo(Along(0.3f), TrackY);
        game.MouseButton(down: true);
        Assert.Equal(30, game.WaitForStored(settings, "effects-volume", 30));
        // Dragged down off the slider, it still follows the pointer along the track.
        game.MouseTo(Along(0.6f), TrackY + 150);
        Assert.Equal(60, game.WaitForStored(settings, "effects-volume", 60));
        game.MouseButton(down: false);
        game.MouseTo(Along(0.9f), TrackY);
        // A few frames with the pointer there and the button up.
        game.WaitForFrame(game.Drawn + 3);
        Assert.Equal(60, GameWindow.Stored(settings, "effects-volume"));

        // Back to the pause panel, quit from it to the main menu, and quit the game from there.
        game.Keys("Escape", "Down", "Down", "Down");
        int quitting = game.LineCount;
        game.Keys("Return");
        game.WaitFor(l => l.EndsWith(" level on screen", StringComparison.Ordinal), quitting);
        game.Keys("Tab", "Tab", "Return", "Tab", "Return");
        Assert.True(game.WaitForExit(60_000), "Quit from the main menu, confirmed, did not end the game.");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{game.Stdout}\n{game.Stderr}");
        Assert.Equal((85, 60), (GameWindow.Stored(settings, "master-volume"), GameWindow.Stored(settings, "effects-volume")));
    }
}
