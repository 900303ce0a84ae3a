using GameAssets.Scripts;
using R3;
using Tessera;
using Velt.Engine;

namespace VeltFramework.Analytics;

/// <summary>
/// Writes down each race from its start to its outcome and hands the report to the sender, when
/// the player shares reports and the operator has set a collector. It lives for the whole run, so
/// reports wait across the game scene's reloads; the sender is pumped once a rendered frame.
/// </summary>
public sealed class RaceReports : DataAsset
{
    [Authored, Required] private AnalyticsSettings settings = null!;
    [Authored, Required] private LevelSystem levels = null!;
    [Authored, Required] private GameEvent onGameStarted = null!;
    [Authored, Required] private GameEvent onGameWon = null!;
    [Authored, Required] private GameEvent onGameLost = null!;
    [Authored, Required] private GameEvent onPlayerDie = null!;
    [Authored, Required] private GameEvent onPlayerStunned = null!;
    // The level played may be one chosen again on the map, or the race of the day's.
    [Authored] private GameAssets.Scripts.Level.LevelChoice? choice;

    private bool running;
    private int level;
    private double startTime;
    private int knockDowns;

    public RaceReportSender Sender { get; } = new();

    protected override void OnEnabled()
    {
        onGameStarted.AsObservable().Subscribe(this, static (_, r) => r.Begin());
        onPlayerDie.AsObservable().Subscribe(this, static (_, r) => r.KnockedDown());
        onPlayerStunned.AsObservable().Subscribe(this, static (_, r) => r.KnockedDown());
        onGameWon.AsObservable().Subscribe(this, static (_, r) => r.End("won"));
        onGameLost.AsObservable().Subscribe(this, static (_, r) => r.End("lost"));
        Runtime.Streams.EveryFrame().Subscribe(this, static (_, r) => r.Sender.Pump(r.settings, r.Runtime.Clock.UnscaledTime));
    }

    private void Begin()
    {
        if (running) return; // a second tap during the race is not a new race
        running = true;
        level = (choice?.LevelIndex ?? levels.CurrentLevelIndex) + 1;
        startTime = Runtime.Clock.Time;
        knockDowns = 0;
    }

    private void KnockedDown()
    {
        if (running) knockDowns++;
    }

    private void End(string outcome)
    {
        if (!running) return;
        running = false;
        if (!settings.IsActive() || !settings.HasCollector) return;
        Sender.Add(new RaceReport(RaceReport.NewId(), level, outcome, Place(), Runtime.Clock.Time - startTime, knockDowns));
        // Sent from the next frame on: an outcome's listeners never wait for the network.
    }

    // The place shown at the finish: the finishing order, never the live rank of the moment.
    private static int Place() => Finish.IsInstanceNull ? 0 : Finish.Instance.PlayerPlace;
}
