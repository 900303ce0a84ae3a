using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Judges each race for what it was played as, at its outcome: the stars a level's race earned
/// (kept in <see cref="StarRecord"/>), or the race of the day's best time, streak and bonus. It also
/// notes a chapter finished for the first time, for the chapter-complete moment. The game scene
/// holds one; the result panels read what it judged.
/// </summary>
public sealed class RaceGoals : Component
{
    private static RaceGoals? instance;

    [Authored, Required] private StarRecord stars = null!;
    [Authored, Required] private LevelChoice choice = null!;
    [Authored, Required] private DailyRace daily = null!;
    [Authored, Required] private GameEvent onPlayerDie = null!;
    [Authored, Required] private GameEvent onPlayerStunned = null!;

    private bool running;
    private double startTime;
    private int knockDowns;

    /// <summary>The game scene's judge while it exists.</summary>
    public static RaceGoals? Instance => IsAlive(instance) ? instance : null;

    public StarRecord Stars => stars;

    public LevelChoice Choice => choice;

    public DailyRace Daily => daily;

    /// <summary>Whether the last race has been judged.</summary>
    public bool Judged { get; private set; }

    /// <summary>The goals the last race reached (none for the race of the day).</summary>
    public StarGoals Earned { get; private set; }

    /// <summary>The goals the last race reached for the first time on its level.</summary>
    public StarGoals NewlyEarned { get; private set; }

    /// <summary>The last race's time, from the start to the line.</summary>
    public double Seconds { get; private set; }

    /// <summary>The race of the day's bonus the last race paid.</summary>
    public int DailyBonusPaid { get; private set; }

    /// <summary>The chapter the last race finished for the first time, or -1.</summary>
    public int CompletedChapter { get; private set; } = -1;

    /// <summary>The flattened index of the level the last race was on.</summary>
    public int LevelIndex { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled()
    {
        var events = EventManager.Instance;
        events.OnGameStart.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, g) => g.Begin());
        events.OnReachedFinish.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, g) => g.Seconds = g.Runtime.Clock.Time - g.startTime);
        onPlayerDie.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, g) => g.Hit());
        onPlayerStunned.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, g) => g.Hit());
        events.OnGameWin.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, g) => g.Judge(true));
        events.OnGameLost.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, g) => g.Judge(false));
    }

    private void Begin()
    {
        if (running) return; // a second tap during the race is not a new race
        running = true;
        startTime = Runtime.Clock.Time;
        knockDowns = 0;
        Seconds = 0;
        Judged = false;
    }

    private void Hit()
    {
        if (running) knockDowns++;
    }

    private void Judge(bool won)
    {
        if (!running) return;
        running = false;
        if (Seconds <= 0) Seconds = Runtime.Clock.Time - startTime;
        var levels = stars.Chapters.Levels;
        LevelIndex = choice.LevelIndex;
        Earned = StarGoals.None;
        NewlyEarned = StarGoals.None;
        DailyBonusPaid = 0;
        CompletedChapter = -1;
        if (choice.Kind == RaceKind.Daily)
        {
            DailyBonusPaid = daily.RaceEnded(won, Seconds);
        }
        else
        {
            // A chapter is complete the first time its last level is won on the way through it.
            var (chapter, level) = levels.Locate(LevelIndex);
            if (won && choice.Kind == RaceKind.Progress && !levels.HasWrapped && chapter >= 0
                && level == levels.Chapters[chapter].Levels.Count - 1)
                CompletedChapter = chapter;
            Earned = stars.Judge(LevelIndex, won, knockDowns, Seconds);
            NewlyEarned = stars.Record(LevelIndex, Earned);
        }
        Judged = true;
    }

    /// <summary>The three goals of a level in words, in the order of its stars.</summary>
    public static string GoalsText(float starSeconds) =>
        starSeconds > 0
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Win   |   no knock-down or stun   |   within {0:0.#} s", starSeconds)
            : "Win   |   no knock-down or stun";
}
