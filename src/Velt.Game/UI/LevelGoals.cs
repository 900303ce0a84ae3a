using System.Globalization;
using GameAssets.Scripts.Level;
using GameAssets.Scripts.UI;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Says on the start screen what the race can earn: the level's stars so far and their goals, or
/// for the race of the day its best time, streak and bonus.
/// </summary>
public sealed class LevelGoals : Component
{
    [Authored, Required] private TextLabel label = null!;
    [Authored, Required] private StarRecord stars = null!;
    [Authored, Required] private LevelChoice choice = null!;
    [Authored, Required] private DailyRace daily = null!;
    [Authored] private StarRow? starRow;

    protected override void OnEnabled()
    {
        int index = choice.LevelIndex;
        if (choice.Kind == RaceKind.Daily)
        {
            string best = daily.BestSeconds is { } s ? string.Format(CultureInfo.InvariantCulture, "today's best {0:0.0} s", s) : "no win yet today";
            string bonus = daily.BonusPaidToday ? string.Empty : $"   |   first win pays +{daily.Bonus}";
            label.Text = $"Race of the day, level {index + 1}: {best}   |   streak {daily.Streak}{bonus}";
            if (starRow is not null) starRow.SceneObject.SetActive(false);
            return;
        }
        label.Text = $"Stars of level {index + 1}: {RaceGoals.GoalsText(stars.Chapters.StarSeconds(index))}";
        if (starRow is null) return;
        starRow.SceneObject.SetActive(true);
        starRow.Count = StarRecord.PerLevel;
        starRow.Earned = (int)stars.Best(index);
    }
}
