/*
 * Checks the sentences shown during a race and on its result panel against the number of AI
 * arrivals at the finish. Start sets the losing limit, loads one scene with both panels and leaves
 * the result panel inactive. A test then touches the finish, activates the result panel if it
 * needs it, and runs a frame before reading the labels.
 */
using GameAssets.Scripts;
using GameAssets.Scripts.UI;
using Velt.Engine;

namespace Velt.Game.Tests.Hud;

/// <summary>What the in-race and result panels tell the player about the win rule and the outcome.</summary>
public sealed class RaceOutlookTests : IDisposable
{
    private readonly GameFixture _f = new();
    private Finish _finish = null!;
    private Collider _ai = null!;
    private TextLabel _caption = null!, _notice = null!, _place = null!, _reason = null!, _standings = null!;
    private SceneObject _result = null!;

    public void Dispose() => _f.Dispose();

    private void Start(int limit, bool won)
    {
        // Set before the scene loads, so that the panels find this limit when they start.
        _f.Configs.MaxPlayerToWinGame = limit;
        _f.Load(new CodeScene("Level1", s =>
        {
            (_finish, _ai) = _f.AddFlowAndFinish(s);
            var hud = s.CreateObject("hud");
            _caption = s.CreateObject("caption", hud.Transform).AddComponent<TextLabel>();
            _notice = s.CreateObject("notice", hud.Transform).AddComponent<TextLabel>();
            hud.AddComponent(new RaceOutlook().With("caption", _caption).With("notice", _notice));
            _result = s.CreateObject("result");
            _place = s.CreateObject("place", _result.Transform).AddComponent<TextLabel>();
            _reason = s.CreateObject("reason", _result.Transform).AddComponent<TextLabel>();
            _standings = s.CreateObject("standings", _result.Transform).AddComponent<TextLabel>();
            _result.AddComponent(new ResultSummary().With("placeText", _place).With("reasonText", _reason)
                .With("standingsText", _standings).With("won", won));
            // Kept inactive while the runners arrive, so that the place and reason are worked out
            // from the final count on activation.
            _result.SetActive(false);
        }));
    }

    [Fact]
    public void The_counter_says_what_it_counts_and_the_tenth_arrival_says_at_once_the_race_is_lost()
    {
        Start(10, won: false);
        _f.Frames(1);
        Assert.Equal("AI runners at the finish (10 and the race is lost)", _caption.Text);
        // Nine arrivals are one short of the limit of 10, so the notice must still be empty; the
        // next touch fills it.
        for (int i = 0; i < 9; i++) _finish.OnTriggerBegin(_ai);
        _f.Frames(1);
        Assert.Equal(string.Empty, _notice.Text);
        _finish.OnTriggerBegin(_ai);
        _f.Frames(1);
        Assert.Equal("10 AI runners have finished: this race can no longer be won", _notice.Text);
    }

    /// <summary>
    /// The place is the arrivals before the player plus one: 7 before gives 8th. The outcome is
    /// passed in by the row, not computed here, so a row must agree with its limit: 2 is below 10
    /// and wins, 7 is not below 3 and loses.
    /// </summary>
    [Theory]
    [InlineData(10, 2, true, "You finished 3rd", "2 runners finished before you: fewer than 10 wins")]
    [InlineData(10, 0, true, "You finished 1st", "No runner finished before you: fewer than 10 wins")]
    [InlineData(3, 7, false, "You finished 8th", "7 runners finished before you: 3 or more and the race is lost")]
    public void The_result_gives_the_place_and_the_reason(int limit, int before, bool won, string place, string reason)
    {
        Start(limit, won);
        for (int i = 0; i < before; i++) _finish.OnTriggerBegin(_ai);
        _result.SetActive(true);
        _f.Frames(1);
        Assert.Equal(place, _place.Text);
        Assert.Equal(reason, _reason.Text);
    }
}
