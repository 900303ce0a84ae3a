using Framework.Game.Currency;
using R3;
using Tessera;
using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// Coins for the outcome of a race: a win pays by the place shown at the finish (the finishing
/// order), a loss a fixed amount. The amount goes to the authored callbacks
/// (the currency's award) at the moment of the outcome, so whoever reads the balance when the race
/// ends sees it paid.
/// </summary>
public sealed class RaceReward : Component
{
    [Authored, Required] private Currency currency = null!;
    /// <summary>Coins for a win in first, second, ... place; places past the list get its last entry.</summary>
    [Authored] private int[] winByPlace = [];
    [Authored] private int lossAmount;
    [Authored] private IntCallbackList onReward = new();
    private int lastAward;

    /// <summary>What the last outcome added to the balance, multiplier and range included.</summary>
    public int LastAward => lastAward;

    protected override void OnEnabled()
    {
        var events = EventManager.Instance;
        events.OnGameWin.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, r) => r.Pay(r.WinAmount()));
        events.OnGameLost.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, r) => r.Pay(r.lossAmount));
    }

    private int WinAmount()
    {
        if (winByPlace.Length == 0) return 0;
        // The place shown at the finish; a race decided without a finish in place (a scripted win) counts as first.
        int place = Finish.IsInstanceNull ? 1 : Finish.Instance.PlaceShown;
        return winByPlace[Math.Min(place, winByPlace.Length) - 1];
    }

    private void Pay(int amount)
    {
        int before = currency.CurrentCurrency;
        onReward.Invoke(amount);
        lastAward = (int)Math.Clamp((long)currency.CurrentCurrency - before, int.MinValue, int.MaxValue);
    }
}
