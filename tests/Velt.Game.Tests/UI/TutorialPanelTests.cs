/*
 * Drives a TutorialPanel through two events, the offer of a tutorial and the start of a race, and
 * watches whether its hint object is active. Race builds and loads the scene, Raise fires an
 * event, and Frames moves time on in steps of a sixtieth of a second.
 */
using GameAssets.Scripts.UI;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.UI;

public sealed class TutorialPanelTests : IDisposable
{
    private const double Frame = 1 / 60.0;
    private readonly EngineRuntime _rt = new();
    private readonly GameEvent _gameStart = new() { Name = "OnGameStart" };
    private readonly GameEvent _offered = new() { Name = "OnTutorialOffered" };
    private SceneObject _hint = null!;

    public void Dispose() => _rt.Dispose();

    /// <summary>A game scene with a panel whose hint starts visible, as authored, and stays up for half a second.</summary>
    private void Race()
    {
        // Each call builds a new panel and points _hint at the new object, while both events are
        // the same instances across calls.
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var panel = s.CreateObject("TutorialPanel");
            _hint = s.CreateObject("Hint", panel.Transform);
            panel.AddComponent(new TutorialPanel()
                .With("content", _hint)
                .With("skipTutorialDuration", 0.5f)
                .With("onGameStart", _gameStart)
                .With("onFirstTutorialShowed", _offered));
        })]);
        _rt.Scenes.LoadNow("Game");
        _rt.RunFrame(Frame);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(Frame);
    }

    [Fact]
    public void In_a_race_with_an_offered_tutorial_the_hint_shows_from_the_start_for_its_time_and_again_on_a_second_start()
    {
        Race();
        Assert.False(_hint.ActiveSelf);
        _offered.Raise();
        Frames(10);
        Assert.False(_hint.ActiveSelf); // offered, but the race has not started

        _gameStart.Raise();
        Assert.True(_hint.ActiveSelf);
        // The duration of 0.5 s is 30 frames: after 25 the hint is still up, and after 35 it is
        // gone.
        Frames(25);
        Assert.True(_hint.ActiveSelf);
        Frames(10);
        Assert.False(_hint.ActiveSelf);

        // No second offer is raised, so the panel must remember the first one across starts.
        _gameStart.Raise();
        Assert.True(_hint.ActiveSelf);
        Frames(35);
        Assert.False(_hint.ActiveSelf);
    }

    [Fact]
    public void In_a_race_without_one_the_hint_stays_hidden_even_after_an_earlier_race_had_it()
    {
        Race();
        _offered.Raise();
        _gameStart.Raise();

        Race(); // the game scene anew: a fresh panel, nothing offered
        _gameStart.Raise();
        Frames(2);
        Assert.False(_hint.ActiveSelf);
    }
}
