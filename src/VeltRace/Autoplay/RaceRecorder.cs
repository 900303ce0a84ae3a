using System.Globalization;
using System.Text;
using Framework.Game.Currency;
using GameAssets.Scripts;
using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;

namespace VeltRace.Autoplay;

/// <summary>One race as the autoplay run reports it.</summary>
internal sealed record RaceRecord(int Race, int Level, string Scene, string Outcome, int Place, int AiBefore, double Seconds, long Steps, int Coins, int KnockDowns, int Stars = 0)
{
    /// <summary>One JSON line: {"race":1,"level":1,"scene":"Level1","outcome":"won","place":3,"aiBefore":2,"seconds":41.3,"steps":2065,"coins":35,"knockDowns":1,"stars":2}.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(128);
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\"race\":").Append(Race.ToString(inv))
          .Append(",\"level\":").Append(Level.ToString(inv))
          .Append(",\"scene\":\"").Append(Scene).Append('"')
          .Append(",\"outcome\":\"").Append(Outcome).Append('"')
          .Append(",\"place\":").Append(Place.ToString(inv))
          .Append(",\"aiBefore\":").Append(AiBefore.ToString(inv))
          .Append(",\"seconds\":").Append(Math.Round(Seconds, 1).ToString("0.0##", inv))
          .Append(",\"steps\":").Append(Steps.ToString(inv))
          .Append(",\"coins\":").Append(Coins.ToString(inv))
          .Append(",\"knockDowns\":").Append(KnockDowns.ToString(inv))
          .Append(",\"stars\":").Append(Stars.ToString(inv))
          .Append('}');
        return sb.ToString();
    }
}

/// <summary>
/// Watches the flow events and writes down each race: from its start to its outcome, with the
/// place shown at the finish (the finishing order), the AI arrivals counted when the player's runner
/// finished, the times the player's runner was knocked down or stunned, the coins the outcome paid
/// and the stars it earned. The record is written when the race has ended, after every response to
/// the win or loss itself, so an award paid at the outcome is in it.
/// </summary>
internal sealed class RaceRecorder : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly LevelSystem _levels;
    private readonly LevelLoader _loader;
    private readonly Currency? _currency;
    private readonly List<IDisposable> _subscriptions = [];
    private readonly Action<string> _onLoading;
    private double _startTime;
    private long _startSteps;
    private int _level;
    private int _place;
    private int _aiBefore;
    private int _knockDowns;
    private bool _running;
    private int _startBalance;
    private string? _outcome;

    public RaceRecorder(EngineRuntime runtime, GameEvent onStart, GameEvent onFinish, GameEvent onWin, GameEvent onLost, GameEvent onEnded,
        IEnumerable<GameEvent> onKnockDown, LevelSystem levels, LevelLoader loader, Currency? currency)
    {
        _runtime = runtime;
        _levels = levels;
        _loader = loader;
        _currency = currency;
        _subscriptions.Add(onStart.AsObservable().Subscribe(_ => Begin()));
        _subscriptions.Add(onFinish.AsObservable().Subscribe(_ => Finished()));
        _subscriptions.Add(onWin.AsObservable().Subscribe(_ => _outcome = "won"));
        _subscriptions.Add(onLost.AsObservable().Subscribe(_ => _outcome = "lost"));
        _subscriptions.Add(onEnded.AsObservable().Subscribe(_ => End()));
        foreach (var e in onKnockDown) _subscriptions.Add(e.AsObservable().Subscribe(_ => { if (_running) _knockDowns++; }));
        // A race left unfinished (restarted from the pause panel, quit to the menu) is over: the next
        // tap begins a race of its own, timed and counted from there, as its replay plays it.
        _onLoading = _ => _running = false;
        runtime.Scenes.SceneLoading += _onLoading;
    }

    /// <summary>The races ended so far: how many, and the last. A long run keeps no list of them.</summary>
    public RaceTally Races { get; } = new();

    /// <summary>The number the first race of this run gets; a replay starts at the number its race had.</summary>
    public int FirstRaceNumber { get; set; } = 1;

    /// <summary>The number the next race to end will get.</summary>
    public int NextRaceNumber => FirstRaceNumber + Races.Count;

    public event Action<RaceRecord>? RaceEnded;

    private void Begin()
    {
        if (_running) return; // a second tap during the race is not a new race
        _running = true;
        _startTime = _runtime.Clock.Time;
        _startSteps = _runtime.Clock.PhysicsStepCount;
        _level = _loader.PlayedLevelIndex + 1;
        _place = 0;
        _aiBefore = 0;
        _knockDowns = 0;
        _outcome = null;
        _startBalance = _currency?.CurrentCurrency ?? 0;
    }

    private void Finished()
    {
        _aiBefore = Finish.IsInstanceNull ? 0 : Finish.Instance.TriggeredPlayerCount;
        _place = Finish.IsInstanceNull ? 0 : Finish.Instance.PlaceShown;
    }

    private void End()
    {
        if (!_running || _outcome is not { } outcome) return;
        _running = false;
        var record = new RaceRecord(
            NextRaceNumber,
            _level,
            _loader.CurrentLevelElements?.Scene.Name ?? string.Empty,
            outcome,
            _place,
            _aiBefore,
            _runtime.Clock.Time - _startTime,
            _runtime.Clock.PhysicsStepCount - _startSteps,
            (int)Math.Clamp((long)(_currency?.CurrentCurrency ?? 0) - _startBalance, int.MinValue, int.MaxValue),
            _knockDowns,
            GameAssets.Scripts.UI.RaceGoals.Instance is { Judged: true } goals ? GameAssets.Scripts.Level.StarRecord.Count(goals.Earned) : 0);
        Races.Add(record);
        RaceEnded?.Invoke(record);
    }

    public void Dispose()
    {
        _runtime.Scenes.SceneLoading -= _onLoading;
        foreach (var s in _subscriptions) s.Dispose();
    }
}

/// <summary>How many races a run has ended, and the last of them.</summary>
internal sealed class RaceTally
{
    public int Count { get; private set; }

    public RaceRecord? Last { get; private set; }

    internal void Add(RaceRecord race)
    {
        Count++;
        Last = race;
    }
}
