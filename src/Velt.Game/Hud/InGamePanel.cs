using GameAssets.Scripts.Level;
using R3;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// The panel shown during a race: the level label, written once when the panel is first enabled,
/// and the count of AI runners at the finish out of ten, followed every rendered frame until the
/// panel is disabled. It must first be enabled once the level scene (and its finish) is in place.
/// </summary>
public sealed class InGamePanel : Component
{
    private const int ShownMaximum = 10;

    // The count is written every frame it changes; the texts are made once.
    private static readonly string[] CountTexts = MakeCountTexts();

    [Authored, Required] private TextLabel levelText = null!;
    [Authored, Required] private TextLabel finishedPlayerCount = null!;
    [Authored, Required] private GameLevelSystem gameLevelSystem = null!;
    [Authored] private LevelChoice? choice;

    protected override void OnFirstEnabled()
    {
        levelText.Text = choice?.Kind switch
        {
            RaceKind.Daily => "Race of the day",
            RaceKind.Replay => string.Format("Level {0} again", choice.LevelIndex + 1),
            _ => string.Format("Level {0}", gameLevelSystem.VirtualLevelIndexForUI + 1),
        };
        Runtime.Streams.EveryValueChanged(Finish.Instance, static f => f.TriggeredPlayerCount)
            .TakeUntilDisable(this)
            .Subscribe(this, static (count, panel) => panel.OnPlayerReachFinish(count));
    }

    private void OnPlayerReachFinish(int finishedPlayer)
    {
        int shown = Math.Min(finishedPlayer, ShownMaximum);
        finishedPlayerCount.Text = shown >= 0 ? CountTexts[shown] : string.Format("{0}/10", shown);
    }

    private static string[] MakeCountTexts()
    {
        var texts = new string[ShownMaximum + 1];
        for (int i = 0; i <= ShownMaximum; i++) texts[i] = string.Format("{0}/10", i);
        return texts;
    }
}
