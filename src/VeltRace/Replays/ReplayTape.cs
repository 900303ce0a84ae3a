using System.Numerics;
using GameAssets.Scripts;
using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;
using VeltRace.Autoplay;

namespace VeltRace.Replays;

/// <summary>
/// Records the run as replays. Each single scene load begins a recording, with the state the new
/// scene starts from; from then on it keeps each frame's length and what the host did before each
/// frame (finger events as the engine dispatched them, button clicks, host pauses, the application
/// going to the background, the screen's size), and the player's figure after every physics step
/// of the race. When a race ends the recording becomes a finished replay and the next load begins
/// a new one. The race as it is so far can be taken at any moment (F9, a crash).
/// </summary>
internal sealed class ReplayTape : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly int _seed;
    private readonly string _fingerprint;
    private readonly LevelSystem _levels;
    private readonly LevelLoader _loader;
    private readonly RaceRecorder _races;
    private readonly List<IDisposable> _subscriptions = [];
    private readonly Action<Finger> _onDown;
    private readonly Action<Finger> _onUp;
    private readonly Action<Button> _onClick;
    private readonly Action<string> _onLoading;
    private Recording? _recording;
    private bool _inFrame;
    private long _raceStartStep = -1;
    private Transform? _model;
    private Animator? _animator;

    public ReplayTape(EngineRuntime runtime, int seed, string fingerprint, LevelSystem levels, LevelLoader loader, RaceRecorder races, GameEvent onStart)
    {
        _runtime = runtime;
        _seed = seed;
        _fingerprint = fingerprint;
        _levels = levels;
        _loader = loader;
        _races = races;
        _onDown = f => Note(_runtime.Clock.FrameCount, new ReplayAction(0, ReplayActionKind.Down, f.Index, f.ScreenPosition.X, f.ScreenPosition.Y));
        _onUp = f => Note(_runtime.Clock.FrameCount, new ReplayAction(0, ReplayActionKind.Up, f.Index, f.ScreenPosition.X, f.ScreenPosition.Y));
        // A click made by the game itself inside a frame plays again with the frame; only the host's are input.
        _onClick = b =>
        {
            if (!_inFrame) NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.Click, Text: PathOf(b.SceneObject)));
        };
        _onLoading = _ => Begin();
        runtime.Input.FingerDown += _onDown;
        runtime.Input.FingerUp += _onUp;
        runtime.Screen.ButtonClicked += _onClick;
        runtime.Scenes.SceneLoading += _onLoading;
        _subscriptions.Add(onStart.AsObservable().Subscribe(_ => RaceStarted()));
        _subscriptions.Add(runtime.Streams.EveryPhysicsStep().Subscribe(_ => Sample()));
        races.RaceEnded += RaceEnded;
    }

    /// <summary>
    /// A race was finished: its replay, for whoever keeps it (the best runs, --save-replays). The tape
    /// keeps only the recording under way, so a long run does not grow with its races.
    /// </summary>
    public event Action<Replay>? RaceRecorded;

    /// <summary>Physics steps since the running race began, or null when no race runs.</summary>
    public long? RaceStep => _raceStartStep < 0 ? null : _runtime.Clock.PhysicsStepCount - _raceStartStep;

    /// <summary>Called by the session around each frame with the frame's real time.</summary>
    public void BeginFrame(double deltaSeconds)
    {
        // A level left open for hours outgrows what a replay may hold: its race goes unrecorded
        // rather than holding memory for a file no game would read.
        if (_recording is { } r && (r.Frames.Count >= ReplayLimits.MaxFrames || r.Ghost.Count >= ReplayLimits.MaxGhostSamples || r.Actions.Count >= ReplayLimits.MaxActions))
            _recording = null;
        _recording?.Frames.Add(deltaSeconds);
        _inFrame = true;
    }

    public void EndFrame() => _inFrame = false;

    /// <summary>A host action the game hears before the next frame (a pause key, the background, the screen size, a debug step).</summary>
    public void NoteBeforeNextFrame(ReplayAction action) => Note(_runtime.Clock.FrameCount + 1, action);

    private void Note(long absoluteFrame, ReplayAction action)
    {
        if (_recording is not { } r) return;
        r.Actions.Add(action with { Frame = absoluteFrame - r.StartFrame });
    }

    private void Begin()
    {
        var screen = _runtime.Screen;
        bool fullScreen = screen.SafeArea == new ScreenRect(0, 0, screen.Width, screen.Height);
        var settings = new Dictionary<string, int>(_runtime.Settings.Values, StringComparer.Ordinal);
        RaceChoiceKeys.Write(settings, _loader.Choice);
        var start = new ReplayStart(_runtime.Random.Save(), _runtime.Clock.Save(), settings,
            screen.Width, screen.Height, fullScreen ? null : screen.SafeArea, _runtime.IsApplicationPaused);
        _recording = new Recording(start, _runtime.Clock.FrameCount);
        _raceStartStep = -1;
    }

    private void RaceStarted()
    {
        if (_raceStartStep >= 0) return; // a second tap is not a new race
        _raceStartStep = _runtime.Clock.PhysicsStepCount;
        var player = Player.Instance;
        _model = EngineObject.IsAlive(player) ? ModelOf(player.SceneObject.Transform) ?? player.SceneObject.Transform : null;
        _animator = EngineObject.IsAlive(player) ? player.SceneObject.GetComponentInChildren<Animator>() : null;
    }

    private void Sample()
    {
        if (_raceStartStep < 0 || _recording is not { } r || _model is not { } model || !EngineObject.IsAlive(model.SceneObject)) return;
        var pose = GhostPose.Idle;
        float speed = 0;
        if (EngineObject.IsAlive(_animator))
        {
            speed = _animator.GetFloat("Speed");
            pose = _animator.GetBool("Crawl") ? GhostPose.Crawl : _animator.CurrentState switch
            {
                "Run" => GhostPose.Run,
                "Die" => GhostPose.Die,
                "Crawl" => GhostPose.Crawl,
                "Stun" => GhostPose.Stun,
                _ => GhostPose.Idle,
            };
        }
        r.Ghost.Add(new GhostSample(model.Position, model.Rotation, speed, pose));
    }

    private void RaceEnded(RaceRecord race)
    {
        if (_recording is null) return;
        var runners = RunnersNow(_runtime);
        var replay = Build(_recording, race.Race, new ReplayResult(race.ToJson(), race.Outcome == "won", race.Seconds, runners));
        _recording = null;
        _raceStartStep = -1;
        RaceRecorded?.Invoke(replay);
    }

    /// <summary>The race recorded so far, or null before the first scene has loaded.</summary>
    public Replay? SoFar() => _recording is { } r ? Build(r, _races.NextRaceNumber, null) : null;

    private Replay Build(Recording r, int race, ReplayResult? result) => new()
    {
        GameVersion = Velt.Engine.GameVersion.Current,
        ContentFingerprint = _fingerprint,
        Seed = _seed,
        Level = _loader.PlayedLevelIndex + 1,
        Scene = _loader.CurrentLevelElements?.Scene.Name ?? string.Empty,
        Race = race,
        Start = r.Start,
        Frames = [.. r.Frames],
        Actions = [.. r.Actions],
        Result = result,
        Ghost = [.. r.Ghost],
    };

    /// <summary>Every runner's name and position, in scene order.</summary>
    public static List<RunnerAtEnd> RunnersNow(EngineRuntime runtime)
    {
        var list = new List<RunnerAtEnd>();
        foreach (var c in runtime.FindComponents<Character>()) list.Add(new RunnerAtEnd(c.SceneObject.Name, c.Transform.Position));
        return list;
    }

    /// <summary>The object path a click is found by again: the scene's name, then each object's name from the root.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Add(obj.Scene.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static Transform? ModelOf(Transform t)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is { } mr && Rendering.SceneScan.IsRunnerMesh(mr.Mesh ?? string.Empty)) return t;
        foreach (var child in t.Children)
        {
            if (ModelOf(child) is { } found) return found;
        }
        return null;
    }

    public void Dispose()
    {
        _runtime.Input.FingerDown -= _onDown;
        _runtime.Input.FingerUp -= _onUp;
        _runtime.Screen.ButtonClicked -= _onClick;
        _runtime.Scenes.SceneLoading -= _onLoading;
        _races.RaceEnded -= RaceEnded;
        foreach (var s in _subscriptions) s.Dispose();
    }

    private sealed class Recording(ReplayStart start, long startFrame)
    {
        public ReplayStart Start { get; } = start;
        public long StartFrame { get; } = startFrame;
        public List<double> Frames { get; } = new(4096);
        public List<ReplayAction> Actions { get; } = [];
        public List<GhostSample> Ghost { get; } = new(4096);
    }
}
