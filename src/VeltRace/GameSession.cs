using System.Numerics;
using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;
using VeltRace.Autoplay;
using VeltRace.Replays;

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
/// One run of the game from its content: the engine runtime with the "Game" scene loaded (its
/// start-up then loads the current level), the frame count, the race state read from the game
/// manager's flags and the outcome event that fired last, and the autoplay bot when one plays.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const string GameScene = "Game";

    private readonly List<IDisposable> _watches = [];
    private readonly Action<ScriptAction, string?> _applyScript;
    private RaceState _lastOutcome = RaceState.Waiting;
    private Vector2 _scriptPointer;
    private bool _levelReady;
    private bool _decided;
    private int? _wonAtVirtualLevel;

    private GameSession(EngineRuntime runtime, ContentLibrary content, int seed, string fingerprint)
    {
        Runtime = runtime;
        Content = content;
        GameManager = Required<GameManager>("GameManager");
        Levels = Required<LevelSystem>("LevelSystem");
        Loader = Required<LevelLoader>("LevelLoader");
        var onWin = Required<GameEvent>("OnGameWin");
        var onLost = Required<GameEvent>("OnGameLost");
        var onLevelLoaded = Required<GameEvent>("OnLevelLoaded");
        _watches.Add(onWin.AsObservable().Subscribe(_ =>
        {
            _lastOutcome = RaceState.Won;
            _decided = true;
            // A race played outside the position (a replay from the map, the race of the day) moves nothing.
            _wonAtVirtualLevel = Loader.PlaysProgress ? Levels.VirtualLevelIndexForUI : null;
        }));
        _watches.Add(onLost.AsObservable().Subscribe(_ =>
        {
            _lastOutcome = RaceState.Lost;
            _decided = true;
        }));
        _watches.Add(onLevelLoaded.AsObservable().Subscribe(_ => _levelReady = true));
        runtime.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (mode != SceneLoadMode.Single) return;
            _levelReady = false;
            _decided = false;
            _wonAtVirtualLevel = null;
        };
        // Content without a balance still runs; its races pay 0.
        Recorder = new RaceRecorder(runtime, Required<GameEvent>("OnGameStart"), Required<GameEvent>("OnReachedFinish"), onWin, onLost,
            Required<GameEvent>("OnGameEnded"), [Required<GameEvent>("OnPlayerDie"), Required<GameEvent>("OnPlayerStunned")], Levels, Loader, content.FindAsset<Framework.Game.Currency.Currency>("Currency"));
        Tape = new ReplayTape(runtime, seed, fingerprint, Levels, Loader, Recorder, Required<GameEvent>("OnGameStart"));
        ContentFingerprint = fingerprint;
        _applyScript = Apply;
    }

    public EngineRuntime Runtime { get; }

    public ContentLibrary Content { get; }

    public GameManager GameManager { get; }

    public LevelSystem Levels { get; }

    public LevelLoader Loader { get; }

    public RaceRecorder Recorder { get; }

    /// <summary>The replays of this run: the races finished so far and the one under way.</summary>
    public ReplayTape Tape { get; }

    /// <summary>The hash of the content this session plays.</summary>
    public string ContentFingerprint { get; }

    /// <summary>The bot that plays, or null when a person does.</summary>
    public RaceBot? Bot { get; set; }

    /// <summary>True from the level-loaded event until the game scene is loaded again.</summary>
    public bool LevelReady => _levelReady;

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    public RaceState State =>
        GameManager.IsGameStarted ? RaceState.Running
        : GameManager.IsGameEnded ? _lastOutcome
        : RaceState.Waiting;

    /// <summary>
    /// Makes the runtime, loads the content (data assets first, so the stored progress is restored),
    /// optionally moves to the <paramref name="startLevel"/>-th level over all chapters (from 1), and
    /// loads the "Game" scene; the game's start-up routines run after it.
    /// </summary>
    /// <remarks>Without a <paramref name="platform"/> the session is quiet: no sound, no network, a wall clock standing still.</remarks>
    public static GameSession Start(int seed, string? settingsPath, string contentFolder, Action<LogEntry> logSink, int? startLevel = null, ScreenRect? safeArea = null, HostPlatform? platform = null)
        => Start(seed, settingsPath, contentFolder, logSink, startLevel, safeArea, null, platform);

    /// <summary>
    /// Starts the session a replay was recorded in, as it stood when the replay began: its stored
    /// settings (kept in memory only, so playing never changes the player's), random stream, clock
    /// and screen. The content must be the replay's; the caller checks the fingerprint first.
    /// </summary>
    public static GameSession StartReplay(Replay replay, string contentFolder, Action<LogEntry> logSink, HostPlatform? platform = null) =>
        Start(replay.Seed, null, contentFolder, logSink, null, replay.Start.SafeArea, replay, platform);

    private static GameSession Start(int seed, string? settingsPath, string contentFolder, Action<LogEntry> logSink, int? startLevel, ScreenRect? safeArea, Replay? replay, HostPlatform? platform)
    {
        // First in the log, before the settings file is read, so every log says which build wrote it.
        logSink(new LogEntry(LogLevel.Information, GameVersion.Banner, null));
        var options = new EngineOptions { Seed = seed, SettingsPath = settingsPath, LogSinks = [logSink] };
        var runtime = new EngineRuntime(platform?.Apply(options) ?? options);
        try
        {
            if (replay is not null)
            {
                foreach (var (key, value) in replay.Start.Settings) runtime.Settings.SetInt(key, value);
            }
            var content = ContentLibrary.Load(contentFolder, runtime);
            var session = new GameSession(runtime, content, seed, ReplayFingerprint(replay) ?? Replays.ContentFingerprint.Of(contentFolder));
            if (startLevel is { } level) session.MoveTo(level);
            if (replay is not null) RaceChoiceKeys.Restore(replay.Start.Settings, session.Loader.Choice, runtime.Settings);
            // Before the scene: a recording starts from the screen the game is laid out on.
            runtime.Screen.SetSafeArea(safeArea);
            if (replay is not null)
            {
                var start = replay.Start;
                runtime.Random.Restore(start.Random);
                runtime.Clock.Restore(start.Clock);
                runtime.Screen.SetSize(start.ScreenWidth, start.ScreenHeight);
                runtime.SetApplicationPaused(start.Background);
                session.Recorder.FirstRaceNumber = replay.Race;
            }
            runtime.AddStartupRoutines(typeof(GameManager).Assembly);
            runtime.Scenes.LoadNow(GameScene);
            return session;
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>Sets the position to the <paramref name="level"/>-th level counted over all chapters from 1.</summary>
    private void MoveTo(int level)
    {
        int index = Math.Clamp(level - 1, 0, Math.Max(0, Levels.TotalLevelCount - 1));
        var chapters = Levels.Chapters;
        for (int c = 0; c < chapters.Count; c++)
        {
            int count = chapters[c].Levels.Count;
            if (index < count)
            {
                Levels.SetLevel(c, index);
                return;
            }
            index -= count;
        }
    }

    // A replay is only started on content whose fingerprint matched; no need to hash it again.
    private static string? ReplayFingerprint(Replay? replay) => replay?.ContentFingerprint;

    private T Required<T>(string name) where T : DataAsset =>
        Content.FindAsset<T>(name) ?? throw new ContentException([new ContentError("assets", "$", $"no {typeof(T).Name} asset named '{name}'")]);

    public void RunFrame(double deltaSeconds)
    {
        // The replay keeps the frame as the engine runs it, so no recording holds more than a real frame.
        deltaSeconds = GameClock.Bounded(deltaSeconds);
        Bot?.BeforeFrame(Runtime, GameManager, _levelReady, _decided);
        Tape.BeginFrame(deltaSeconds);
        try
        {
            Runtime.RunFrame(deltaSeconds);
        }
        finally
        {
            Tape.EndFrame();
        }
        Frame++;
    }

    /// <summary>The host says the application went to the background or came back; a replay hears it too.</summary>
    public void SetBackground(bool background)
    {
        if (Runtime.IsApplicationPaused == background) return;
        Tape.NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.Background, background ? 1 : 0));
        Runtime.SetApplicationPaused(background);
    }

    /// <summary>The host's screen size for the next frame; a replay hears each change.</summary>
    public void SetScreen(int width, int height)
    {
        if (Runtime.Screen.Width == width && Runtime.Screen.Height == height) return;
        Runtime.Screen.SetSize(width, height);
        Tape.NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.Screen, X: Runtime.Screen.Width, Y: Runtime.Screen.Height));
    }

    /// <summary>Plays the script's steps for the frame about to run; finger events land at <paramref name="pointer"/>.</summary>
    public void PlayScript(FrameScript script, Vector2 pointer)
    {
        _scriptPointer = pointer;
        script.Play(Frame + 1, _applyScript);
    }

    private void Apply(ScriptAction action, string? target)
    {
        switch (action)
        {
            case ScriptAction.Click:
                // As a player's click: the shown, usable button of that name, if there is one now.
                foreach (var button in Runtime.FindComponents<Button>())
                {
                    if (button.SceneObject.Name != target || !button.IsUsable) continue;
                    button.Click();
                    break;
                }
                break;
            case ScriptAction.Down: Runtime.Input.QueueDown(0, _scriptPointer); break;
            case ScriptAction.Up: Runtime.Input.QueueUp(0, _scriptPointer); break;
            case ScriptAction.Win:
                Tape.NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.Win));
                GameManager.WinGame();
                break;
            case ScriptAction.Lose:
                Tape.NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.Lose));
                GameManager.LoseGame();
                break;
            case ScriptAction.Pause: SetBackground(true); break;
            case ScriptAction.Resume: SetBackground(false); break;
        }
    }

    /// <summary>
    /// Called as the game closes: a race that was won but whose next level was not asked for yet is
    /// moved past as that click would, so closing the window on the result keeps the win. A restart
    /// or a level change since the win means the player chose otherwise, and nothing moves.
    /// </summary>
    public void KeepWonRace()
    {
        if (_wonAtVirtualLevel is not { } virtualLevel || Levels.VirtualLevelIndexForUI != virtualLevel) return;
        _wonAtVirtualLevel = null;
        Levels.ProceedToNextLevel();
    }

    /// <summary>The line --print-state writes at the end of a run.</summary>
    public string StateLine() => $"state={State} frames={Frame}";

    public void Dispose()
    {
        Tape.Dispose();
        Recorder.Dispose();
        foreach (var w in _watches) w.Dispose();
        Runtime.Dispose();
    }
}
