using System.Numerics;
using R3;
using Velt.Engine;
using VeltRace.Scenes;

namespace VeltRace;

/// <summary>How the race stands, as the screen shows it.</summary>
public enum RaceState
{
    Waiting,
    Running,
    Won,
    Lost,
}

/// <summary>
/// One run of the game: the engine runtime with the "Game" scene loaded, the frame count and the
/// race state read from the game manager's flags and the outcome event that fired last.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly IDisposable _winWatch;
    private readonly IDisposable _loseWatch;
    private readonly Action<ScriptAction> _applyScript;
    private RaceState _lastOutcome = RaceState.Waiting;
    private Vector2 _scriptPointer;

    private GameSession(EngineRuntime runtime, GameFlowAssets assets)
    {
        Runtime = runtime;
        Assets = assets;
        _winWatch = assets.OnGameWin.AsObservable().Subscribe(_ => _lastOutcome = RaceState.Won);
        _loseWatch = assets.OnGameLost.AsObservable().Subscribe(_ => _lastOutcome = RaceState.Lost);
        _applyScript = Apply;
    }

    public EngineRuntime Runtime { get; }

    public GameFlowAssets Assets { get; }

    public GameManager GameManager => Assets.GameManager;

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    public RaceState State =>
        GameManager.IsGameStarted ? RaceState.Running
        : GameManager.IsGameEnded ? _lastOutcome
        : RaceState.Waiting;

    /// <summary>Makes the runtime and loads the "Game" scene; the game's start-up routines run after it.</summary>
    public static GameSession Start(int seed, string? settingsPath, Action<LogEntry> logSink)
    {
        var runtime = new EngineRuntime(new EngineOptions { Seed = seed, SettingsPath = settingsPath, LogSinks = [logSink] });
        try
        {
            var assets = GameFlowAssets.Load(runtime);
            runtime.Scenes.SetBuildList([CodeGameScene.Create(assets)]);
            runtime.AddStartupRoutines(typeof(GameManager).Assembly);
            runtime.Scenes.LoadNow(CodeGameScene.Name);
            return new GameSession(runtime, assets);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    public void RunFrame(double deltaSeconds)
    {
        Runtime.RunFrame(deltaSeconds);
        Frame++;
    }

    /// <summary>Plays the script's steps for the frame about to run; finger events land at <paramref name="pointer"/>.</summary>
    public void PlayScript(FrameScript script, Vector2 pointer)
    {
        _scriptPointer = pointer;
        script.Play(Frame + 1, _applyScript);
    }

    private void Apply(ScriptAction action)
    {
        switch (action)
        {
            case ScriptAction.Down: Runtime.Input.QueueDown(0, _scriptPointer); break;
            case ScriptAction.Up: Runtime.Input.QueueUp(0, _scriptPointer); break;
            case ScriptAction.Win: GameManager.WinGame(); break;
            case ScriptAction.Lose: GameManager.LoseGame(); break;
        }
    }

    /// <summary>The line --print-state writes at the end of a run.</summary>
    public string StateLine() => $"state={State} frames={Frame}";

    public void Dispose()
    {
        _winWatch.Dispose();
        _loseWatch.Dispose();
        Runtime.Dispose();
    }
}
