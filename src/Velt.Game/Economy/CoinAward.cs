using System.Globalization;
using AppAssets.Scripts;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// The award on a result panel: "+N" for what the race paid, and N coins sprung up at the label that
/// then fly to the counter. <see cref="Show"/> is called by the panel's callbacks once it is shown.
/// </summary>
public sealed class CoinAward : Component
{
    [Authored, Required] private RaceReward reward = null!;
    [Authored, Required] private TextLabel awardText = null!;
    [Authored, Required] private PanelRect origin = null!;

    public void Show()
    {
        int award = reward.LastAward;
        awardText.Text = award >= 0 ? "+" + award.ToString(CultureInfo.InvariantCulture) : award.ToString(CultureInfo.InvariantCulture);
        var screen = Runtime.Screen;
        var r = origin.Resolve(screen.Width, screen.Height);
        CurrencyMovementHandler.Instance?.AddCoins(new System.Numerics.Vector3(r.X + (r.Width / 2), r.Y + (r.Height / 2), 0), Math.Max(0, award));
    }
}
