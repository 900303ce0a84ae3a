using Framework.Game.Currency;
using R3;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// The coin counter: shows the balance and follows it every rendered frame, from its creation
/// until its object is destroyed (also while hidden, so it is current when shown again).
/// </summary>
public sealed class CurrencyPopup : Component
{
    [Authored, Required] private Currency currency = null!;
    [Authored, Required] private TextLabel currencyText = null!;

    protected override void OnCreated()
    {
        UpdateCoinText();
        Runtime.Streams.EveryValueChanged(currency, static c => c.CurrentCurrency)
            .TakeUntilDestroy(this)
            .Subscribe(this, static (_, popup) => popup.UpdateCoinText());
    }

    // Only a change writes the label; a steady balance costs one comparison a frame.
    private void UpdateCoinText() => currencyText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", currency.CurrentCurrency);
}
