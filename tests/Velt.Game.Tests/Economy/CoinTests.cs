/*
 * Checks the way from a race's outcome to the coins on screen: a win or loss triggers the reward,
 * the reward adds to the balance, the counter shows it, and coins fly to the counter's icon. The
 * constructor registers the currency and the coin prefab as assets. Build then loads a scene whose
 * components are wired to them, so a test calls Build before it touches the scene's objects. A
 * balance or multiplier the scene should start with is set on the currency before that.
 */
using System.Numerics;
using AppAssets.Scripts;
using Framework.Game.Currency;
using GameAssets.Scripts;
using GameAssets.Scripts.UI;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Economy;

/// <summary>A game scene with a balance, its counter, a coin supply flying to the counter's icon, and the race's reward.</summary>
public sealed class CoinTests : IDisposable
{
    private readonly GameFixture _f = new(seed: 9);
    private readonly Currency _currency;
    private readonly Prefab _coin;
    /// <summary>
    /// Filled by the scene callback in Build, like the fields below it, and null until then.
    /// </summary>
    private TextLabel _counter = null!;
    private PanelRect _icon = null!;
    private CurrencyMovementHandler _handler = null!;
    private RaceReward _reward = null!;
    private CoinAward _award = null!;
    private TextLabel _awardText = null!;
    private Finish _finish = null!;
    private BoxCollider _ai = null!;

    public CoinTests()
    {
        _currency = _f.Runtime.Assets.Add(new Currency()
            .With("onCurrencyChanged", new IntGameEvent()).With("onCurrencyChangedBy", new IntGameEvent()).With("onCurrencyReset", new GameEvent()));
        _coin = _f.Runtime.Assets.Add(new Prefab("Coin", o => o.AddComponent<ScreenCoin>()));
    }

    public void Dispose() => _f.Dispose();

    private void Build(int maxCoins = 100, float spread = 50)
    {
        _f.Load(new CodeScene("Game", s =>
        {
            var hub = s.CreateObject("hub");
            _f.AddEventManager(hub);
            _f.AddConfigHandler(hub);
            _finish = s.CreateObject("finish").AddComponent<Finish>();
            var ai = s.CreateObject("ai");
            ai.Tag = "AI";
            _ai = ai.AddComponent<BoxCollider>();

            var counter = s.CreateObject("counter");
            var counterRect = counter.AddComponent<PanelRect>();
            counterRect.AnchorMin = new Vector2(0, 0.9f);
            counterRect.AnchorMax = new Vector2(0.2f, 1);
            _counter = counter.AddComponent<TextLabel>();
            counter.AddComponent(new CurrencyPopup().With("currency", _currency).With("currencyText", _counter));
            var icon = s.CreateObject("icon", counter.Transform);
            _icon = icon.AddComponent<PanelRect>();
            // Equal anchors pin the icon to the middle of the counter, its parent, so its place on
            // screen depends on the counter's anchors too.
            _icon.AnchorMin = _icon.AnchorMax = new Vector2(0.5f, 0.5f);

            // The callback list passes the award straight to AddCurrency, so the balance grows as
            // part of the payout.
            _reward = (RaceReward)s.CreateObject("reward").AddComponent(new RaceReward()
                .With("currency", _currency).With("winByPlace", new[] { 60, 45, 35 }).With("lossAmount", 5)
                .With("onReward", new IntCallbackList().AddRaised(_currency, nameof(Currency.AddCurrency))));

            var award = s.CreateObject("award");
            var origin = award.AddComponent<PanelRect>();
            origin.AnchorMin = origin.AnchorMax = new Vector2(0.5f, 0.5f);
            _awardText = award.AddComponent<TextLabel>();
            _award = (CoinAward)award.AddComponent(new CoinAward().With("reward", _reward).With("awardText", _awardText).With("origin", origin));

            _handler = (CurrencyMovementHandler)s.CreateObject("coins").AddComponent(new CurrencyMovementHandler()
                .With("animatedCoinTemplate", _coin).With("target", _icon).With("maxCoins", maxCoins).With("spread", spread)
                .With("minAnimDuration", 0.4f).With("maxAnimDuration", 0.6f));
        }));
    }

    /// <summary>
    /// Coins are children of the handler, and those still in the supply or already landed are
    /// inactive, so this leaves the ones on screen.
    /// </summary>
    private List<SceneObject> ActiveCoins() =>
        _handler.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(12345, "12345")]
    public void The_counter_shows_the_balance_as_a_plain_number(int balance, string shown)
    {
        // Set before the scene exists, so the counter has to read the balance itself and cannot
        // rely on hearing a change.
        _currency.SetCurrency(balance);
        Build();
        Assert.Equal(shown, _counter.Text);
    }

    [Fact]
    public void Two_changes_in_one_frame_show_once_with_the_last_value()
    {
        Build();
        _f.Frames(1);
        _currency.AddCurrency(7);
        _currency.AddCurrency(5);
        Assert.Equal("0", _counter.Text); // the counter follows on the next frame, not inside the change
        _f.Frames(1);
        Assert.Equal("12", _counter.Text);
    }

    [Fact]
    public void The_supply_is_made_at_creation_and_coins_past_it_are_skipped()
    {
        Build(maxCoins: 100, spread: 50);
        Assert.Equal(100, _handler.CoinsLeft);
        Assert.Empty(ActiveCoins());
        var at = new Vector3(300, 200, 0);

        _handler.AddCoins(at, 0);
        Assert.Equal(100, _handler.CoinsLeft);
        // Asks for 120 coins in all: three calls leave 10, and the fourth places just those
        // without failing.
        for (int i = 0; i < 4; i++) _handler.AddCoins(at, 30);

        var placed = ActiveCoins();
        Assert.Equal(100, placed.Count);
        Assert.Equal(0, _handler.CoinsLeft);
        Assert.All(placed, c =>
        {
            var p = c.Transform.Position;
            Assert.InRange(p.X, at.X - 50, at.X + 50);
            Assert.Equal((at.Y, at.Z), (p.Y, p.Z));
        });
        // The range check above would also pass with all coins on one spot, so distinct positions
        // are counted as well.
        Assert.True(placed.Select(c => c.Transform.Position.X).Distinct().Count() > 50, "the coins are not scattered");
    }

    [Fact]
    public void Placed_coins_fly_to_the_counter_and_disappear_there_without_rejoining_the_supply()
    {
        // With no spread a coin starts exactly at the given point, so any other position later
        // means that it is flying.
        Build(maxCoins: 10, spread: 0);
        var at = new Vector3(640, 360, 0);
        _handler.AddCoins(at, 4);
        var placed = ActiveCoins();
        Assert.All(placed, c => Assert.Equal(at, c.Transform.Position));

        _f.Frames(60); // a second: resting, then on the way
        Assert.Contains(placed, c => c.ActiveSelf && c.Transform.Position != at);
        _f.Frames(60);

        // Resolving the icon's nested anchors against the screen size gives the landing point, so
        // the test needs no fixed pixel position.
        var counter = _icon.Resolve(_f.Runtime.Screen.Width, _f.Runtime.Screen.Height);
        Assert.All(placed, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.True(Vector3.Distance(new Vector3(counter.X, counter.Y, 0), c.Transform.Position) < 0.01f);
        });
        // The 4 landed coins are not given back: 10 - 4 = 6.
        Assert.Equal(6, _handler.CoinsLeft);
    }

    [Theory]
    [InlineData(true, 0, 1f, 60)]
    [InlineData(true, 2, 1f, 35)]
    [InlineData(true, 7, 1f, 35)]
    [InlineData(true, 0, 1.5f, 90)]
    [InlineData(false, 12, 1f, 5)]
    public void The_outcome_pays_by_place_at_once_and_the_result_panel_shows_it_with_its_coins(bool win, int aiBefore, float multiplier, int paid)
    {
        _currency.Multiplier = multiplier;
        Build();
        // The same collider enters once for each AI that finished ahead. The number of entries
        // picks the prize, and past the end of the table the last one holds, so 2 and 7 both pay
        // 35.
        for (int i = 0; i < aiBefore; i++) _finish.OnTriggerBegin(_ai);
        // Read inside the listener, so it shows that the balance was already paid when the end was
        // announced. It stays null if the event never comes.
        int? seenAtEnd = null;
        _f.OnGameEnded.AddListener(() => seenAtEnd = _currency.CurrentCurrency);

        if (win) _f.GameManager.WinGame();
        else _f.GameManager.LoseGame();
        Assert.Equal(paid, seenAtEnd);
        // LastAward includes the multiplier: 60 * 1.5 = 90, the amount really added, which the
        // panel then shows.
        Assert.Equal(paid, _reward.LastAward);

        _award.Show();
        Assert.Equal($"+{paid}", _awardText.Text);
        // One coin for each unit paid; the default supply of 100 covers the largest payout here,
        // 90.
        Assert.Equal(paid, ActiveCoins().Count);
    }
}
