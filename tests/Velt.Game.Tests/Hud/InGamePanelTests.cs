/*
 * Checks the text an InGamePanel writes to its two labels, the level number and the count of
 * arrivals. Each test calls Start, which loads a code scene whose builder fills the null fields,
 * then runs a frame before it reads a label. Arrive works only after Start, since the finish and
 * the collider come from that scene.
 */
using GameAssets.Scripts;
using GameAssets.Scripts.Level;
using GameAssets.Scripts.UI;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Economy;

public sealed class InGamePanelTests : IDisposable
{
    private readonly GameFixture _f = new();
    private TextLabel _level = null!;
    private TextLabel _count = null!;
    private InGamePanel _panel = null!;
    private Finish _finish = null!;
    private Collider _ai = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>A level scene with its finish and an AI runner, and the panel, at the given virtual level.</summary>
    private void Start(int virtualLevel)
    {
        // Stored before the load, so the value is in place whenever the panel reads it; a stored
        // 24 shows as "Level 25".
        _f.Runtime.Settings.SetInt("virtualLevel", virtualLevel);
        var system = _f.Runtime.Assets.Add(new GameLevelSystem()
            .With("levels", new[] { new LevelSystem.SubLevel(new GameLevel()) })
            .With("onLevelPassed", new IntGameEvent())
            .With("onChapterPassed", new IntGameEvent()));
        _f.Load(new CodeScene("Level1", s =>
        {
            (_finish, _ai) = _f.AddFlowAndFinish(s);
            var panel = s.CreateObject("panel");
            _level = s.CreateObject("level", panel.Transform).AddComponent<TextLabel>();
            _count = s.CreateObject("count", panel.Transform).AddComponent<TextLabel>();
            _panel = (InGamePanel)panel.AddComponent(new InGamePanel()
                .With("levelText", _level)
                .With("finishedPlayerCount", _count)
                .With("gameLevelSystem", system));
        }));
    }

    private void Arrive(int n)
    {
        // Calls the finish's handler directly, without physics, and with the same collider each
        // time: repeats count too, so 3 and then 9 calls give 12.
        for (int i = 0; i < n; i++) _finish.OnTriggerBegin(_ai);
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(24, "Level 25")]
    public void The_level_label_shows_the_virtual_level_from_one(int virtualLevel, string label)
    {
        Start(virtualLevel);
        _f.Frames(1);
        Assert.Equal(label, _level.Text);
    }

    [Fact]
    public void The_count_follows_the_arrivals_past_ten_until_the_panel_is_disabled()
    {
        Start(0);
        _f.Frames(1);
        Assert.Equal("0/10", _count.Text);
        Arrive(3);
        _f.Frames(1);
        Assert.Equal("3/10", _count.Text);
        Arrive(9);
        _f.Frames(1);
        // The real count: twelve at the line reads 12/10, not a count stuck at the limit.
        Assert.Equal("12/10", _count.Text);

        // A marker in place of "12/10": a write caused by the arrival while disabled, or by
        // enabling the panel again, would replace it.
        _count.Text = "unchanged";
        _panel.Enabled = false;
        Arrive(1);
        _panel.Enabled = true;
        _f.Frames(2);
        Assert.Equal("unchanged", _count.Text);
    }
}
