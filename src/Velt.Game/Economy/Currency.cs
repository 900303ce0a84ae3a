using Tessera;
using Velt.Engine;

namespace Framework.Game.Currency;

/// <summary>
/// The player's coin balance. It is restored from the stored settings when the asset loads and
/// written back on every change; every change is announced, and awards pass through
/// <see cref="Multiplier"/>. Only configured callbacks change it.
/// </summary>
public sealed class Currency : DataAsset
{
    private const string currencyKey = "currency";

    [Authored, Required] private IntGameEvent onCurrencyChanged = null!;
    [Authored, Required] private GameEventBase onCurrencyReset = null!;
    [Authored, Required] private IntGameEvent onCurrencyChangedBy = null!;
    [Authored] private float multiplier = 1f;
    private int currentCurrency;

    public float Multiplier
    {
        get => multiplier;
        set => multiplier = value;
    }

    public int CurrentCurrency => currentCurrency;

    protected override void OnEnabled() => currentCurrency = Runtime.Settings.GetInt(currencyKey);

    /// <summary>
    /// Awards <paramref name="incrementAmount"/> times the multiplier, truncated toward zero. An award
    /// that would carry the balance past the 32-bit range stops at its end; the amount announced is
    /// the amount actually added.
    /// </summary>
    public void AddCurrency(int incrementAmount)
    {
        float scaled = multiplier * incrementAmount;
        // A product outside the int range (or not a number) must not wrap or turn into garbage on conversion.
        long delta = float.IsNaN(scaled) ? 0 : (long)Math.Clamp(MathF.Truncate(scaled), -4_294_967_296f, 4_294_967_296f);
        int balance = (int)Math.Clamp(currentCurrency + delta, int.MinValue, int.MaxValue);
        onCurrencyChangedBy.Raise((int)Math.Clamp((long)balance - currentCurrency, int.MinValue, int.MaxValue));
        SetCurrency(balance);
    }

    /// <summary>
    /// Spends <paramref name="amount"/> coins, never through the multiplier, and stores what was
    /// bought with them (<paramref name="record"/>) in the same write as the new balance, so the file
    /// never holds the coins gone without the purchase or the purchase without the coins. Refused
    /// (false, nothing changes) when the amount is below zero or more than the balance: the balance
    /// never goes below zero by spending.
    /// </summary>
    public bool Spend(int amount, params ReadOnlySpan<(string Key, int Value)> record)
    {
        if (amount < 0 || amount > currentCurrency) return false;
        int balance = currentCurrency - amount;
        var settings = Runtime.Settings;
        using (settings.Batch())
        {
            foreach (var (key, value) in record) settings.SetInt(key, value);
            settings.SetInt(currencyKey, balance);
        }
        currentCurrency = balance;
        onCurrencyChangedBy.Raise(-amount);
        onCurrencyChanged.Raise(balance);
        return true;
    }

    public void SetCurrency(int currency)
    {
        currentCurrency = currency;
        onCurrencyChanged.Raise(currency);
        Runtime.Settings.SetInt(currencyKey, currentCurrency);
    }

    public void ResetCurrency()
    {
        SetCurrency(0);
        onCurrencyReset.Raise();
    }

    /// <summary>Announces the balance as it is; nothing is stored.</summary>
    public void RaiseCurrencyEvent() => onCurrencyChanged.Raise(currentCurrency);
}
