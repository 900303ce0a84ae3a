using GameAssets.Scripts.Level;
using GameAssets.Scripts.UI;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// The moment a chapter is finished for the first time: its name, the stars earned in it, and what
/// the next chapter brings, over the win panel until the player goes on. Its <see cref="ShowIfDone"/>
/// is called as the win panel shows; nothing shows after other wins.
/// </summary>
public sealed class ChapterComplete : Component
{
    [Authored, Required] private SceneObject panel = null!;
    [Authored, Required] private TextLabel title = null!;
    [Authored, Required] private TextLabel starsText = null!;
    [Authored, Required] private TextLabel nextText = null!;
    [Authored] private StarRow? starRow;

    protected override void OnCreated()
    {
        if (EngineObject.IsAlive(panel)) panel.SetActive(false);
    }

    public void ShowIfDone()
    {
        var goals = RaceGoals.Instance;
        if (goals is null || goals.CompletedChapter < 0 || !EngineObject.IsAlive(panel)) return;
        int c = goals.CompletedChapter;
        var book = goals.Stars.Chapters;
        title.Text = $"Chapter complete: {book.Chapter(c)?.Name ?? $"Chapter {c + 1}"}";
        int earned = goals.Stars.ChapterStars(c), most = goals.Stars.ChapterMaximum(c);
        starsText.Text = $"{earned} of {most} stars";
        if (starRow is not null)
        {
            // Three stars stand for the chapter: one per third of its stars earned.
            starRow.Count = 3;
            int thirds = most > 0 ? earned * 3 / most : 0;
            starRow.Earned = (1 << thirds) - 1;
        }
        nextText.Text = book.Chapter(c + 1) is { } next
            ? $"Next: {next.Name}. {next.Description}"
            : "Every chapter done: the road goes on, and every level is open on the map.";
        panel.SetActive(true);
    }

    public void Close()
    {
        if (EngineObject.IsAlive(panel)) panel.SetActive(false);
    }
}
