/*
 * Checks how the currency asset changes, announces and stores its balance. Load builds a runtime
 * over a settings file in a temporary directory, and its listeners log each event to _heard with
 * the balance and the stored value at that moment, so the log proves the order of steps as well as
 * the amounts. Load must run first in a test, and _heard is cleared once a starting balance has
 * been set.
 */
using Framework.Game.Currency;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Economy;

public sealed class CurrencyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-currency-").FullName;
    private readonly List<string> _heard = [];
    private GameFixture _f = null!;
    private Currency _currency = null!;

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // The runtime is shut down before its settings directory is deleted. Load must have run,
        // as _f is null until then.
        _f.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A fresh runtime whose currency asset reports what it raises, with the balance and the stored value at that moment.</summary>
    private void Load(float multiplier = 1f)
    {
        _f = new GameFixture(settingsPath: SettingsPath);
        var changed = new IntGameEvent { Name = "OnCurrencyChanged" };
        var changedBy = new IntGameEvent { Name = "OnCurrencyChangedBy" };
        var reset = new GameEvent { Name = "OnCurrencyReset" };
        // The lambdas read _currency when an event is raised, not when they are added, so they can
        // be attached before the asset exists.
        changedBy.AddListener(v => _heard.Add($"by {v}, balance {_currency.CurrentCurrency}, stored {Stored}"));
        changed.AddListener(v => _heard.Add($"changed {v}, balance {_currency.CurrentCurrency}, stored {Stored}"));
        reset.AddListener(() => _heard.Add($"reset, stored {Stored}"));
        _currency = _f.Runtime.Assets.Add(new Currency()
            .With("onCurrencyChanged", changed).With("onCurrencyChangedBy", changedBy).With("onCurrencyReset", reset));
        _currency.Multiplier = multiplier;
    }

    private int Stored => _f.Runtime.Settings.GetInt("currency");

    /// <summary>
    /// Reads the file itself and not the runtime's settings, to prove that the value was written
    /// out.
    /// </summary>
    private static int OnDisk(string path) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!["currency"];

    [Theory]
    [InlineData(1.0f, 25, 25)]
    [InlineData(1.5f, 5, 7)]
    [InlineData(1.5f, -5, -7)]
    [InlineData(0.1f, 5, 0)]
    [InlineData(0.1f, -19, -1)]
    [InlineData(-2f, 3, -6)]
    public void An_award_passes_the_multiplier_truncated_and_is_announced_by_amount_then_balance_then_stored(float multiplier, int amount, int added)
    {
        Load(multiplier);
        _currency.SetCurrency(10);
        _heard.Clear();

        _currency.AddCurrency(amount);

        // With multiplier 1.5 and amount 5, 7.5 is cut to 7: "by 7" is heard while the balance is
        // still 10, then "changed 17" while 10 is still stored.
        Assert.Equal([$"by {added}, balance 10, stored 10", $"changed {10 + added}, balance {10 + added}, stored 10"], _heard);
        Assert.Equal(10 + added, _currency.CurrentCurrency);
        Assert.Equal(10 + added, OnDisk(SettingsPath));
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 1f, 100, int.MaxValue, 10)]
    [InlineData(int.MinValue + 5, 1f, -100, int.MinValue, -5)]
    [InlineData(0, 3f, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-1, 1e30f, 7, int.MaxValue, int.MaxValue)]
    [InlineData(5, float.NaN, 7, 5, 0)]
    public void An_award_past_the_32_bit_range_stops_at_its_end(int start, float multiplier, int amount, int balance, int announced)
    {
        Load(multiplier);
        _currency.SetCurrency(start);
        _heard.Clear();

        _currency.AddCurrency(amount);

        Assert.Equal(balance, _currency.CurrentCurrency);
        // What is announced is the change really made: from int.MaxValue - 10 an award of 100 adds
        // 10. From -1 to int.MaxValue the change is one more than an int holds, so it stops at
        // int.MaxValue too. A NaN multiplier adds 0.
        Assert.Equal($"by {announced}, balance {start}, stored {start}", _heard[0]);
        Assert.Equal(balance, OnDisk(SettingsPath));
    }

    [Fact]
    public void A_reset_announces_zero_stores_it_and_then_announces_the_reset()
    {
        Load();
        _currency.SetCurrency(40);
        _heard.Clear();

        _currency.ResetCurrency();

        // No "by" entry comes here, and zero is heard while 40 is still stored.
        Assert.Equal(["changed 0, balance 0, stored 40", "reset, stored 0"], _heard);
        Assert.Equal(0, OnDisk(SettingsPath));
    }

    [Fact]
    public void The_stored_balance_comes_back_silently_and_announcing_it_writes_nothing()
    {
        // Written before Load, so the asset finds a stored balance when it is added.
        File.WriteAllText(SettingsPath, """{ "currency": 120, "level": 2 }""");
        var written = File.GetLastWriteTimeUtc(SettingsPath);
        Load();
        Assert.Equal(120, _currency.CurrentCurrency);
        Assert.Empty(_heard);

        _currency.RaiseCurrencyEvent();

        Assert.Equal(["changed 120, balance 120, stored 120"], _heard);
        // An unchanged time rules out a rewrite with the same content, which comparing the text
        // alone would miss.
        Assert.Equal(written, File.GetLastWriteTimeUtc(SettingsPath));
        Assert.Equal("""{ "currency": 120, "level": 2 }""", File.ReadAllText(SettingsPath));
    }
}
