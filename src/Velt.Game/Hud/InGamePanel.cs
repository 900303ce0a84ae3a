using GameAssets.Scripts.Level;
using R3;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// The panel shown during a race: the level label, written once when the panel is first enabled,
/// and the count of AI runners at the finish out of ten (the real count, past ten too), followed
/// every rendered frame until the panel is disabled. It must first be enabled once the level scene (and its finish) is in place.
/// </summary>
public sealed class InGamePanel : Component
{
    private const int ShownMaximum = 10;

    // The count is written every frame it changes; the texts of a full field are made once.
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
        finishedPlayerCount.Text = finishedPlayer >= 0 && finishedPlayer < CountTexts.Length
            ? CountTexts[finishedPlayer] : string.Format("{0}/{1}", finishedPlayer, ShownMaximum);
    }

    private static string[] MakeCountTexts()
    {
        var texts = new string[(ShownMaximum * 4) + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format("{0}/{1}", i, ShownMaximum);
        return texts;
    }
}
