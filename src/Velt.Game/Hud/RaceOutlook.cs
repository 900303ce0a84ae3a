using R3;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Says on the in-race panel what the finish counter counts and what its limit means, and, the
/// moment that many AI runners have finished, that this race can no longer be won, with a button
/// to try again at once (the race goes on behind it). The outcome itself is still decided when
/// the player's runner reaches the line.
/// </summary>
public sealed class RaceOutlook : Component
{
    [Authored, Required] private TextLabel caption = null!;
    [Authored, Required] private TextLabel notice = null!;
    [Authored] private SceneObject? tryAgain;

    protected override void OnFirstEnabled()
    {
        int limit = ConfigHandler.Instance.Configs.MaxPlayerToWinGame;
        caption.Text = $"AI runners at the finish ({limit} and the race is lost)";
        notice.Text = string.Empty;
        Runtime.Streams.EveryValueChanged(Finish.Instance, static f => f.TriggeredPlayerCount)
            .TakeUntilDisable(this)
            .Subscribe(this, static (count, o) => o.Show(count));
    }

    private void Show(int finished)
    {
        int limit = ConfigHandler.Instance.Configs.MaxPlayerToWinGame;
        bool lost = finished >= limit;
        notice.Text = lost ? $"{finished} AI runners have finished: this race can no longer be won" : string.Empty;
        if (EngineObject.IsAlive(tryAgain) && tryAgain.ActiveSelf != lost) tryAgain.SetActive(lost);
    }
}
