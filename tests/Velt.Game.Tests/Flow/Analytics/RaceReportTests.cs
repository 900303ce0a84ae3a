/*
 * Plays short races in a game fixture and checks which reports reach a collector served on the
 * loopback address, and what becomes of them when it fails. Make wires the report asset to the
 * settings, the levels and the fixture's game events, and must run before anything else in a test
 * that plays races. Race then raises those events, which queues a report, and the exchange helper
 * runs frames until the sender has delivered it. Tests look at both ends: the requests the server
 * received and the count still queued in the sender.
 */
using System.Text.Json;
using GameAssets.Scripts.Level;
using Velt.Engine;
using VeltFramework.Analytics;

namespace Velt.Game.Tests.Flow.Analytics;

/// <summary>Race reports posted to a collector on the loopback address.</summary>
public sealed class RaceReportTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of this class and handed to each runtime. Redirects and cookies are off
    /// in the handler, so it neither follows an answer elsewhere nor carries state from one test to
    /// the next.
    /// </summary>
    private static readonly SocketsHttpHandler Network = new() { AllowAutoRedirect = false, UseCookies = false };
    private readonly GameFixture _game = new(platform: new EngineOptions { Http = Network });
    private readonly LoopbackServer _server = new();
    private AnalyticsSettings _settings = null!;
    private RaceReports _reports = null!;

    public void Dispose()
    {
        _server.Dispose();
        _game.Dispose();
    }

    private void Make(string collector, bool sharing)
    {
        // The stored level is an index: 1 points at the second of the two levels made below, and
        // the reports give it as level 2.
        _game.Runtime.Settings.SetInt("level", 1);
        var levels = new GameLevelSystem().With("levels", new[] { new LevelSystem.SubLevel(new GameLevel { Name = "L1" }, new GameLevel { Name = "L2" }) });
        _game.Runtime.Assets.Add(levels);
        // The waits are short to keep the tests short. In frames of 1/60 s the first retry comes
        // after about 3 frames and the longest wait is about 12, so 30 idle frames are enough for
        // another try to show itself.
        _settings = _game.Runtime.Assets.Add(new AnalyticsSettings()
            .With("collectorUrl", collector)
            .With("retrySeconds", 0.05)
            .With("maxRetrySeconds", 0.2)
            .With("timeoutSeconds", 1.0));
        // Sharing is off unless it is switched on, and a test that passes false relies on that
        // default.
        if (sharing) _settings.EnableSharing();
        _reports = _game.Runtime.Assets.Add(new RaceReports()
            .With("settings", _settings)
            .With("levels", levels)
            .With("onGameStarted", _game.OnGameStart)
            .With("onGameWon", _game.OnGameWin)
            .With("onGameLost", _game.OnGameLost)
            .With("onPlayerDie", _game.OnPlayerDie)
            .With("onPlayerStunned", _game.OnPlayerStunned));
    }

    /// <summary>A race of 30 frames (half a second of game time) with the given knock-downs and outcome.</summary>
    private void Race(bool win, int knockDowns)
    {
        _game.GameManager.StartGame();
        _game.GameManager.StartGame(); // a second tap is the same race
        for (int i = 0; i < knockDowns; i++)
        {
            // Each knock-down uses up 5 of the 30 frames and the rest follow at the end, so a race
            // lasts equally long for up to six of them. Deaths and stuns alternate, since both
            // count: three knock-downs are a death, a stun and a death.
            _game.Frames(5);
            (i % 2 == 0 ? _game.OnPlayerDie : _game.OnPlayerStunned).Raise();
        }
        _game.Frames(30 - 5 * knockDowns);
        if (win) _game.GameManager.WinGame();
        else _game.GameManager.LoseGame();
    }

    private Task UnderWay() => _reports.Sender.WhenExchangeEnds();

    /// <summary>
    /// Counts reports, not requests, because one request carries a batch and may hold several
    /// reports.
    /// </summary>
    private List<JsonElement> ReportsReceived() =>
        [.. _server.Received.SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("reports").EnumerateArray())];

    /// <summary>
    /// Either condition alone must be enough to stop reporting. The absent settings key shows that
    /// not even an install id is made up for a player whose reports are not sent.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Nothing_is_queued_or_sent_while_sharing_is_off_or_no_collector_is_set(bool sharing, bool collectorSet)
    {
        Make(collectorSet ? _server.Url : string.Empty, sharing);

        Race(win: true, knockDowns: 1);
        Race(win: false, knockDowns: 0);
        ExchangeFrames.Run(_game.Runtime, UnderWay, 10);

        Assert.Equal(0, _reports.Sender.Count);
        Assert.Empty(_server.Received);
        Assert.False(_game.Runtime.Settings.HasKey("race-report-install"));
    }

    /// <summary>
    /// The second race has no knock-downs after a first one with three, which shows that the count
    /// starts again with each race. Both batches must carry the same install id but reports with
    /// different ids.
    /// </summary>
    [Fact]
    public void With_consent_and_a_collector_each_race_arrives_as_one_batch_with_its_fields()
    {
        Make(_server.Url + "races", sharing: true);

        Race(win: true, knockDowns: 3);
        Assert.Empty(_server.Received); // the outcome's frame is never held up by the network
        ExchangeFrames.Until(_game.Runtime, UnderWay, () => _server.Received.Count == 1);
        Race(win: false, knockDowns: 0);
        ExchangeFrames.Until(_game.Runtime, UnderWay, () => _server.Received.Count == 2);

        var first = _server.Received[0];
        Assert.Equal(("POST", "/races", "application/json"), (first.Method, first.Path, first.Headers["Content-Type"]));
        var batches = _server.Received.Select(r => JsonDocument.Parse(r.Body).RootElement).ToList();
        string installId = batches[0].GetProperty("installId").GetString()!;
        Assert.Matches("^[0-9a-f]{8}$", installId);
        Assert.Equal(installId, batches[1].GetProperty("installId").GetString());
        // The id is the stored 32-bit integer written as eight hexadecimal digits. Parsing it in
        // base 16 gives the same integer back, including negative ones: ffffffff is -1.
        Assert.Equal(Convert.ToInt32(installId, 16), _game.Runtime.Settings.GetInt("race-report-install"));
        Assert.All(batches, b => Assert.Equal(["installId", "reports"], b.EnumerateObject().Select(p => p.Name)));

        var reports = ReportsReceived();
        Assert.Equal(2, reports.Count);
        Assert.Equal(["id", "level", "outcome", "place", "seconds", "knockDowns"], reports[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal((2, "won", 0, 3), (reports[0].GetProperty("level").GetInt32(), reports[0].GetProperty("outcome").GetString(), reports[0].GetProperty("place").GetInt32(), reports[0].GetProperty("knockDowns").GetInt32()));
        Assert.Equal(0.5, reports[0].GetProperty("seconds").GetDouble(), 2);
        Assert.Equal(("lost", 0), (reports[1].GetProperty("outcome").GetString(), reports[1].GetProperty("knockDowns").GetInt32()));
        Assert.NotEqual(reports[0].GetProperty("id").GetString(), reports[1].GetProperty("id").GetString());
    }

    /// <summary>
    /// The races have 0, 1 and 2 knock-downs, so that number identifies each report and shows the
    /// order of arrival.
    /// </summary>
    [Fact]
    public void Reports_of_races_run_while_the_collector_is_down_all_arrive_once_when_it_is_back()
    {
        Make(_server.Url, sharing: true);
        _server.Stop();

        for (int race = 0; race < 3; race++)
        {
            Race(win: race % 2 == 0, knockDowns: race);
            // Gives the sender a few frames to try and fail between races. Failed reports must
            // stay queued and be joined by the next ones.
            ExchangeFrames.Run(_game.Runtime, UnderWay, 4);
        }
        Assert.Equal(3, _reports.Sender.Count);
        // The collector's address was fixed in the settings before the stop, so the server has to
        // come back on the same one.
        _server.Start();
        ExchangeFrames.Until(_game.Runtime, UnderWay, () => ReportsReceived().Count >= 3);
        // Half a second more than needed, so that a report sent twice would still turn up before
        // the count below.
        ExchangeFrames.Run(_game.Runtime, UnderWay, 30);

        var reports = ReportsReceived();
        Assert.Equal([0, 1, 2], reports.Select(r => r.GetProperty("knockDowns").GetInt32()));
        Assert.Equal(3, reports.Select(r => r.GetProperty("id").GetString()).Distinct().Count());
        Assert.Equal(0, _reports.Sender.Count);
    }

    /// <summary>
    /// Two requests received with one report still queued means that the same report was tried
    /// again.
    /// </summary>
    [Fact]
    public void A_collector_that_answers_500_keeps_the_reports_queued_and_switching_sharing_off_drops_them()
    {
        Make(_server.Url, sharing: true);
        _server.Respond = _ => new Answer(Status: 500);

        Race(win: true, knockDowns: 0);
        ExchangeFrames.Until(_game.Runtime, UnderWay, () => _server.Received.Count >= 2); // tried, failed, tried again
        Assert.Equal(1, _reports.Sender.Count);

        _settings.DisableSharing();
        ExchangeFrames.Until(_game.Runtime, UnderWay, () => _reports.Sender.Count == 0);
        // Taken once the queue is empty. The number must not grow over the next half second, which
        // is longer than the longest retry wait.
        int tries = _server.Received.Count;
        ExchangeFrames.Run(_game.Runtime, UnderWay, 30);

        Assert.Equal(tries, _server.Received.Count);
    }

    /// <summary>
    /// Five more than the limit are added, r0 to r4 are dropped as the oldest, and r5 becomes the
    /// head of the queue. No settings or runtime are involved, so the limit is enforced by adding
    /// alone.
    /// </summary>
    [Fact]
    public void The_queue_keeps_the_newest_hundred_reports()
    {
        var sender = new RaceReportSender();

        for (int i = 0; i < RaceReportSender.MaxQueued + 5; i++) sender.Add(new RaceReport($"r{i}", 1, "won", 1, 10, 0));

        Assert.Equal(RaceReportSender.MaxQueued, sender.Count);
        Assert.Equal(5, sender.Dropped);
        Assert.Equal("r5", sender.Queued[0].Id);
    }
}
