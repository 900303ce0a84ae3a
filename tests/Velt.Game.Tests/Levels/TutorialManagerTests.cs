/*
 * Checks how TutorialManager offers the tutorials of the current level and records them as seen in
 * the runtime's settings, under "tutorial_" plus the name. Each test calls Build, which registers
 * a level system and a manager with the test's own runtime, then calls Show and reads the outcome
 * from two places. One is _offered, which the subscribed events fill in the order they are raised;
 * the other is the stored settings value.
 */
using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Levels;

public sealed class TutorialManagerTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _offered = [];
    private GameLevelSystem _levels = null!;
    private TutorialManager _manager = null!;

    public void Dispose() => _rt.Dispose();

    /// <summary>Three levels in one chapter; tutorials given as "name@level", each raising an event of its own when offered.</summary>
    private void Build(params string[] tutorials)
    {
        _levels = _rt.Assets.Add(new GameLevelSystem()
            .With("levels", new[] { new LevelSystem.SubLevel(new GameLevel(), new GameLevel(), new GameLevel()) })
            .With("onLevelPassed", new IntGameEvent())
            .With("onChapterPassed", new IntGameEvent()));
        var data = tutorials.Select(t =>
        {
            var (name, level) = (t.Split('@')[0], int.Parse(t.Split('@')[1]));
            var offered = new GameEvent { Name = name };
            offered.AsObservable().Subscribe(_ =>
            {
                // The callbacks run before the tutorial is marked as seen.
                Assert.NotEqual(1, _rt.Settings.GetInt("tutorial_" + name));
                _offered.Add(name);
            });
            // The callback list names Raise as its target, so invoking it fires the subscription
            // above and adds the name to _offered.
            return new TutorialData().With("level", level).With("tutorialName", name).With("onTutorialShowed", new CallbackList().Add(offered, nameof(GameEvent.Raise)));
        }).ToArray();
        _manager = _rt.Assets.Add(new TutorialManager().With("levelSystem", _levels).With("tutorialData", data));
    }

    [Fact]
    public void Every_tutorial_of_the_level_is_offered_once_in_list_order_and_others_stay_silent()
    {
        Build("hold@0", "later@2", "tap@0");

        _manager.Show();
        // The second call must add nothing, since both names are stored as 1 by now.
        _manager.Show();
        Assert.Equal(["hold", "tap"], _offered);
        Assert.Equal(1, _rt.Settings.GetInt("tutorial_hold"));
        Assert.Equal(1, _rt.Settings.GetInt("tutorial_tap"));
        Assert.False(_rt.Settings.HasKey("tutorial_later"));

        _levels.ProceedToNextLevel();
        // Two steps lead from level 0 to level 2, where "later" belongs.
        _levels.ProceedToNextLevel();
        _manager.Show();
        // Wrapping to the restart point repeats level 0: its tutorials were seen.
        _levels.ProceedToNextLevel();
        _manager.Show();
        Assert.Equal(["hold", "tap", "later"], _offered);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Only_a_stored_1_marks_a_tutorial_as_seen(int stored, bool offered)
    {
        // Stored before the manager exists, as if left by an earlier session.
        _rt.Settings.SetInt("tutorial_hold", stored);
        Build("hold@0");

        _manager.Show();

        Assert.Equal(offered, _offered.Count == 1);
        // Holds in every case: the value was 1 already, or offering the tutorial wrote it.
        Assert.Equal(1, _rt.Settings.GetInt("tutorial_hold"));
    }

    [Fact]
    public void After_a_reset_every_tutorial_is_offered_again_on_its_level()
    {
        Build("hold@0", "tap@0");
        _manager.Show();
        _manager.ResetTutorials();

        // The key must be gone, not merely set to 0, which would also let the tutorial be offered
        // again.
        Assert.False(_rt.Settings.HasKey("tutorial_hold"));
        _manager.Show();
        Assert.Equal(["hold", "tap", "hold", "tap"], _offered);
    }
}
