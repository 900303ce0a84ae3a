/*
 * Searches the settings screen breadth first to show that direction moves alone can bring the
 * focus to every control. The constructor loads the shipped content, opens the settings by a click
 * and scans the controls once; all later moves work on that scan. Each step of the search replays
 * a whole path from the opening focus.
 */
using R3;
using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

/// <summary>The shipped settings screen, where sliders keep Left and Right for themselves.</summary>
public sealed class ShippedSettingsFocusTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly ScreenButtons _buttons = new();

    public ShippedSettingsFocusTests()
    {
        ContentLibrary.Load(RepoFiles.ContentFolder, _rt);
        _rt.Scenes.LoadNow("Game");
        _rt.RunFrame(1 / 60.0);
        _rt.FindComponents<Button>().Single(b => b.SceneObject.Name == "MenuSettingsButton").Click();
        _rt.RunFrame(1 / 60.0);
        _buttons.Scan(_rt, 1280, 720);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>Where the focus ends after the moves of <paramref name="path"/>, from where the screen puts it.</summary>
    private ScreenControl? After(List<MenuCommands> path)
    {
        // A new navigation per path keeps one path's focus from leaking into the next; the first,
        // empty update puts the focus on its starting control.
        var focus = new FocusNavigation();
        focus.Update(_buttons, default);
        foreach (var move in path) focus.Update(_buttons, move);
        return focus.Focused;
    }

    [Fact]
    public void A_gamepad_reaches_every_control_by_directions_alone()
    {
        Assert.Contains(Enumerable.Range(0, _buttons.Count), i => _buttons[i] is Slider);
        MenuCommands[] directions = [new(0, -1, 0, false, false, false), new(0, 1, 0, false, false, false), new(-1, 0, 0, false, false, false), new(1, 0, 0, false, false, false)];
        // Maps each control reached to the moves that led there, beginning with the opening focus
        // and no moves.
        var paths = new Dictionary<ScreenControl, List<MenuCommands>> { [After([])!] = [] };
        var queue = new Queue<ScreenControl>(paths.Keys);
        while (queue.Count > 0)
        {
            var from = paths[queue.Dequeue()];
            foreach (var d in directions)
            {
                List<MenuCommands> path = [.. from, d];
                // TryAdd refuses a control already reached, as when Left steps a slider and the
                // focus stays, so each is queued once and the search ends.
                if (After(path) is { } reached && paths.TryAdd(reached, path)) queue.Enqueue(reached);
            }
        }
        var missed = Enumerable.Range(0, _buttons.Count).Select(i => _buttons[i]).Where(c => !paths.ContainsKey(c)).Select(c => c.SceneObject.Name);
        Assert.Empty(missed);
    }
}
