using Velt.Engine;
using VeltFramework.Game.UI;

namespace VeltRace.Replays;

/// <summary>
/// The window's ghost: once a level is in place and the ghost switch is on, a ghost object of the
/// level's best run stands at the start; while the race runs it takes the recorded sample of the
/// same physics step, and after the recorded run ends it stays at its last place. Host code: it
/// places the ghost, the game never reads it.
/// </summary>
internal sealed class GhostDriver(GameSession session, BestRuns best)
{
    private GhostRunner? _ghost;
    private RenderLook? _look;
    private Animator? _animator;
    private Scene? _scene;

    public GhostRunner? Ghost => EngineObject.IsAlive(_ghost) ? _ghost : null;

    /// <summary>Called after each frame: makes, moves, shows or hides the ghost.</summary>
    public void Update()
    {
        var runtime = session.Runtime;
        if (!session.LevelReady)
        {
            _ghost = null;
            return;
        }
        var scene = runtime.Scenes.ActiveScene;
        if (!EngineObject.IsAlive(_ghost) || !ReferenceEquals(_scene, scene))
        {
            _ghost = null;
            _scene = scene;
            // The race of the day runs beside the day's best; any other race beside its level's.
            int key = session.Loader.Choice?.Kind == GameAssets.Scripts.Level.RaceKind.Daily ? BestRuns.DailyKey : session.Loader.PlayedLevelIndex + 1;
            if (best.Of(key) is not { Ghost.Count: > 0 } run) return;
            var obj = scene.CreateObject("Ghost");
            _animator = obj.AddComponent<Animator>();
            _ghost = obj.AddComponent<GhostRunner>();
            _look = obj.AddComponent<RenderLook>();
            _look.Kind = RenderLookKind.Ghost;
            _ghost.Samples = run.Ghost;
            _ghost.Seconds = run.Result?.Seconds ?? 0;
            // The ghost is the player's own best run: it wears the player's look (drawn see-through).
            var look = obj.AddComponent<RunnerLook>();
            if (runtime.FindComponent<PlayerLook>() is { } dressed) look.CopyFrom(dressed.Look);
        }
        var ghost = _ghost!;
        ghost.Enabled = PlayerSettings.ShowGhost(runtime.Settings);
        if (_look is not null) _look.Enabled = ghost.Enabled;
        var samples = ghost.Samples;
        long step = session.Tape.RaceStep ?? 0;
        var s = samples[(int)Math.Clamp(step, 0, samples.Count - 1)];
        ghost.Transform.Position = s.Position;
        ghost.Transform.Rotation = s.Rotation;
        if (_animator is null) return;
        bool moving = step > 0 && step < samples.Count;
        _animator.SetFloat("Speed", moving ? s.Speed : 0);
        _animator.SetBool("Crawl", s.Pose == GhostPose.Crawl);
        string state = !moving ? "Idle" : s.Pose switch
        {
            GhostPose.Run or GhostPose.Crawl => "Run",
            GhostPose.Die => "Die",
            GhostPose.Stun => "Stun",
            _ => "Idle",
        };
        if (!_animator.IsInState(state)) _animator.Play(state);
    }
}
