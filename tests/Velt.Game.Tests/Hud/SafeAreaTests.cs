/*
 * Checks that a panel's anchors follow the screen's safe area, as fractions of the screen size,
 * through a watch that runs once per frame. The constructor sets a portrait screen and loads a
 * scene with a panel rect and the component under test. Tests change the safe area or stop and
 * restart the watch, run frames, then read the anchors or the number of frame subscriptions.
 */
using System.Numerics;
using AppAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Economy;

public sealed class SafeAreaTests : IDisposable
{
    /// <summary>
    /// Lies outside the 0 to 1 range of the expected anchors, so finding it later proves that
    /// nothing was written.
    /// </summary>
    private static readonly Vector2 Untouched = new(-1, -1);

    private readonly EngineRuntime _rt = new();
    private readonly PanelRect _panel;
    private readonly SafeArea _safeArea;

    public SafeAreaTests()
    {
        _rt.Screen.SetSize(1080, 2340);
        _rt.Screen.SetSafeArea(new ScreenRect(0, 0, 1080, 2250));
        // Locals carry the components out of the scene callback, since a lambda cannot assign
        // readonly fields. LoadNow runs the callback before it returns, so both are set when
        // copied.
        PanelRect panel = null!;
        SafeArea safeArea = null!;
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var o = s.CreateObject("panel");
            panel = o.AddComponent<PanelRect>();
            safeArea = o.AddComponent<SafeArea>();
        })]);
        _rt.Scenes.LoadNow("Game");
        _panel = panel;
        _safeArea = safeArea;
    }

    public void Dispose() => _rt.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(1 / 60.0);
    }

    private void MarkUntouched() => _panel.AnchorMin = Untouched;

    [Fact]
    public void The_panel_covers_the_safe_area_and_follows_its_changes_only()
    {
        Frames(2);
        Assert.Equal(Vector2.Zero, _panel.AnchorMin);
        Assert.Equal(1f, _panel.AnchorMax.X);
        Assert.Equal(2250f / 2340f, _panel.AnchorMax.Y, 6);

        // The safe area has not changed, so the next frame must leave the marker alone.
        MarkUntouched();
        Frames(1);
        Assert.Equal(Untouched, _panel.AnchorMin);

        // Turned to landscape with a notch on the left.
        _rt.Screen.SetSize(2340, 1080);
        // 90 + 2250 reaches the full width of 2340, so only the left edge moves in and the right
        // anchor stays 1.
        _rt.Screen.SetSafeArea(new ScreenRect(90, 0, 2250, 1080));
        Frames(1);
        Assert.Equal(new Vector2(90f / 2340f, 0f), _panel.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f), _panel.AnchorMax);
    }

    [Fact]
    public void One_watch_runs_however_often_it_is_begun_and_disabling_does_not_end_it()
    {
        _safeArea.BeginWatch();
        _safeArea.BeginWatch();
        Frames(2);
        Assert.Equal(1, _rt.Streams.Frames.Count);

        _safeArea.Enabled = false;
        // Applied although the component is disabled: the bottom edge moves to 100 / 2340, about
        // 0.043.
        _rt.Screen.SetSafeArea(new ScreenRect(0, 100, 1080, 2150));
        Frames(1);
        Assert.Equal(100f / 2340f, _panel.AnchorMin.Y, 6);

        _safeArea.SceneObject.Destroy();
        Frames(2);
        Assert.Equal(0, _rt.Streams.Frames.Count);
    }

    [Fact]
    public void After_a_stop_a_new_watch_applies_only_a_safe_area_that_differs_from_the_last_applied()
    {
        Frames(2); // the watch starts on the first frame and checks from the next
        Assert.Equal(2250f / 2340f, _panel.AnchorMax.Y, 6);
        _safeArea.Stop();
        MarkUntouched();
        Frames(2);
        // The last applied area is remembered across the stop, so a new watch on the same area
        // writes nothing.
        _safeArea.BeginWatch();
        Frames(2);
        Assert.Equal(Untouched, _panel.AnchorMin);

        _safeArea.Stop();
        // Changed while no watch runs, so it is picked up only after BeginWatch, within one frame.
        _rt.Screen.SetSafeArea(new ScreenRect(0, 50, 1080, 2200));
        Frames(2);
        Assert.Equal(Untouched, _panel.AnchorMin);
        _safeArea.BeginWatch();
        Frames(1);
        Assert.Equal(50f / 2340f, _panel.AnchorMin.Y, 6);
    }
}
