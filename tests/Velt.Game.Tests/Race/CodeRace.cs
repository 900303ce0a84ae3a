using System.Numerics;
using GameAssets.Scripts;
using GameAssets.Scripts.AI;
using R3;
using Tessera;
using Velt.Engine;
using VeltFramework.Game.Utilities;

namespace Velt.Game.Testing;

/// <summary>
/// A whole race built in code: the game scene (hub, tuning, menu, pool, ranking, checkpoint record,
/// haptics, the player's runner and the AI runners) and one level scene (a track baked from three
/// platforms, obstacles on the layer "Obstacle", two checkpoints and a finish). Used by the race tests and the benchmarks.
/// </summary>
public sealed class CodeRace : FlowFixture
{
    public const double Frame = 1 / 60.0;
    public const float ObstacleBlinkSeconds = 1.5f;

    private readonly int _aiCount;
    private readonly int _obstacleCount;

    public CodeRace(int seed = 7, int aiCount = 12, int obstacleCount = 3, string? settingsPath = null, Action<LogEntry>? log = null)
        : base(new EngineOptions { Seed = seed, SettingsPath = settingsPath, LogSinks = log is null ? [] : [log] }, new GameConfigs
        {
            Name = "GameConfigs",
            AIObstacleOverlapOffset = new Vector3(0, 0.5f, 1.6f),
            AIObstacleOverlapSize = new Vector3(0.8f, 1f, 1.6f),
            aiSkins = ["runner-a", "runner-b", "runner-c"],
        })
    {
        _aiCount = aiCount;
        _obstacleCount = obstacleCount;
        Runtime.Layers.Define(Character.ObstacleLayerName);
        RunnerLayer = Runtime.Layers.Define("Runner");
        Runtime.Layers.SetContacts(RunnerLayer, RunnerLayer, false);
        HitEffect = Runtime.Assets.Add(new Prefab("HitEffect", o =>
        {
            o.AddComponent<MeshRenderer>().Mesh = "burst";
            o.AddComponent<EffectLifetime>().Seconds = 0.6f;
        }));
        Names = Runtime.Assets.Add(new TextAsset { Name = "Names", Text = "Ada\nBo\nCy\nDee\nEd\nFlo\nGus\nHal\nIvy\nJo\nKim\nLu\n" });
        Runtime.Scenes.SetBuildList([new CodeScene("Game", BuildGame), new CodeScene("Level1", BuildLevel), new CodeScene("Empty", _ => { })]);
    }

    public int RunnerLayer { get; }
    public Prefab HitEffect { get; }
    public TextAsset Names { get; }

    public Player Player { get; private set; } = null!;
    public PlayerMovement Movement { get; private set; } = null!;
    public TextLabel RankLabel { get; private set; } = null!;
    public List<AIPlayer> AI { get; } = [];
    public SplinePath Track { get; private set; } = null!;
    public Finish Finish { get; private set; } = null!;
    public List<BoxCollider> Obstacles { get; } = [];
    public List<Checkpoint> Checkpoints { get; } = [];
    public CheckpointHandler CheckpointRecord { get; private set; } = null!;

    /// <summary>Loads the game scene, then the level additively, and announces the level as the loader will.</summary>
    public void Start()
    {
        // The fixture's handles on the last race go first, as nothing of the game keeps any across a
        // load: the collection the load starts then finds that race dead.
        AI.Clear();
        Obstacles.Clear();
        Checkpoints.Clear();
        Player = null!;
        Movement = null!;
        RankLabel = null!;
        Track = null!;
        Finish = null!;
        CheckpointRecord = null!;
        Runtime.Scenes.LoadNow("Game");
        Runtime.Scenes.LoadAdditiveAsync("Level1").Completed += _ => OnLevelLoaded.Raise();
        Runtime.RunFrame(Frame);
    }

    /// <summary>
    /// Starts a race that never ends, with the finger held: no number of AI runners ahead loses it, and
    /// an AI runner nearing the finish is put back a long way behind (a few a step, as on a looping track).
    /// </summary>
    public void StartEndless()
    {
        // Written to the shared Configs asset, so the limit stays in force for the rest of this
        // instance's life.
        Configs.MaxPlayerToWinGame = int.MaxValue;
        Start();
        // Created after Start because the component collects the AI runners when it is enabled;
        // any earlier there would be none to find.
        Runtime.Scenes.GetSceneByName("Game")!.CreateObject("Rewind").AddComponent<RewindBeforeFinish>();
        Press();
    }

    /// <summary>
    /// Physics steps (frames of 0.02 s) after <see cref="StartEndless"/> until the crowd's first pass
    /// over the obstacles is over: by then the effect pool and the call queues have grown to what the
    /// race keeps needing, and each runner has been down and up at least once.
    /// </summary>
    public const int EndlessWarmUpSteps = 3000;

    /// <summary>
    /// A frame of 1/60 s is shorter than a physics step of 0.02 s: six frames cover five steps, so
    /// a single frame may contain none.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>
    /// Only queues the touch, which is handled when a later frame runs. Run at least one frame
    /// before Release so that the two fall in separate frames.
    /// </summary>
    public void Press() => Runtime.Input.QueueDown(0, new Vector2(640, 360));

    public void Release() => Runtime.Input.QueueUp(0, new Vector2(640, 360));

    private void BuildGame(Scene s)
    {
        var hub = s.CreateObject("Hub");
        hub.AddComponent(NewEventManager());
        hub.AddComponent(new ConfigHandler { Configs = Configs });
        hub.AddComponent<HapticController>();
        var menu = s.CreateObject("MainMenu");
        menu.AddComponent<MainMenuInput>().With("gameManager", GameManager);
        menu.AddComponent<HideOnRaceStart>();
        s.CreateObject("Pool").AddComponent<PoolingSystem>().With("poolingItems", new[] { new PoolingItems(HitEffect, 8) });

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        var (follower, animation) = BuildRunner(s, player);
        var label = s.CreateObject("RankLabel", player.Transform);
        label.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        RankLabel = label.AddComponent<TextLabel>();
        Player = (Player)player.AddComponent(new Player().With("animationHandler", animation).With("hitParticle", HitEffect));
        Movement = (PlayerMovement)player.AddComponent(new PlayerMovement()
            .With("pathFollower", follower).With("animationHandler", animation).With("rankText", RankLabel));

        AI.Clear();
        for (int i = 0; i < _aiCount; i++)
        {
            var runner = s.CreateObject($"AI {i + 1}");
            runner.Tag = "AI";
            var (aiFollower, aiAnimation) = BuildRunner(s, runner);
            AI.Add((AIPlayer)runner.AddComponent(new AIPlayer()
                .With("animationHandler", aiAnimation).With("hitParticle", HitEffect).With("follower", aiFollower)));
            runner.AddComponent(new AICustomizer().With("renderer", runner.Transform.Children[0].SceneObject.GetComponent<MeshRenderer>()));
        }
        s.CreateObject("AI Group").AddComponent<AIGroupController>();
        s.CreateObject("Ranking").AddComponent<RankManager>().With("textSourceData", Names);
        CheckpointRecord = s.CreateObject("Checkpoints").AddComponent<CheckpointHandler>();
    }

    /// <summary>
    /// Adds the parts that the player and the AI runners share, and returns the two that the caller
    /// must pass on to its own components.
    /// </summary>
    private (SplineFollower follower, AnimationHandler animation) BuildRunner(Scene s, SceneObject runner)
    {
        runner.Layer = RunnerLayer;
        var follower = runner.AddComponent<SplineFollower>();
        var animator = runner.AddComponent<Animator>();
        animator.DefaultState = AnimationHandler.RunState;
        var model = s.CreateObject("Model", runner.Transform);
        model.AddComponent<MeshRenderer>().Mesh = "runner";
        var spine = s.CreateObject("Spine", model.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);
        var animation = runner.AddComponent<AnimationHandler>()
            .With("animator", animator).With("objectModel", model).With("spine", spine.Transform);
        var body = runner.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.3f;
        body.Height = 1.6f;
        // Half the height of 1.6, so the capsule stands on the runner's origin instead of being
        // centred on it.
        body.Center = new Vector3(0, 0.8f, 0);
        return (follower, animation);
    }

    private void BuildLevel(Scene s)
    {
        var trackObj = s.CreateObject("Track");
        Track = trackObj.AddComponent<SplinePath>();
        trackObj.AddComponent<BaseSpline>().SplinePath = Track;

        // Points are local to their platform. In world z the three platforms cover 0 to 40, 50 to
        // 80 and 85 to 140, and the joined track bridges the gaps between them.
        var first = Platform(s, "Platform 1", new Vector3(0, 0, 0), [new(0, 0, 0), new(0, 0, 20), new(0, 0, 40)]);
        var secondObj = s.CreateObject("Platform 2");
        secondObj.Transform.LocalPosition = new Vector3(0, 0, 45);
        var own = secondObj.AddComponent<SplinePath>();
        // PointCount is the index just past the last point, so each pass appends one. With the
        // platform at z = 45 the points lie at 50, 65 and 80, and the middle one bends the track 3
        // units sideways. This platform brings its own spline where the other two supply guide
        // points.
        foreach (var p in new Vector3[] { new(0, 0, 5), new(3, 0, 20), new(0, 0, 35) }) own.SetPoint(own.PointCount, SplinePoint.FromPosition(p), Space.Local);
        var second = secondObj.AddComponent<PlatformInfo>();
        second.Spline = own;
        var third = Platform(s, "Platform 3", new Vector3(0, 0, 85), [new(0, 0, 0), new(0, 0, 30), new(0, 0, 55)]);
        var manager = s.CreateObject("Spline Manager").AddComponent<SplineManager>()
            .With("platformInfos", new[] { first, second, third }).With("splinePath", Track);
        // Joins the platforms into Track, so it must follow both the platform set-up and the
        // assignment of its inputs.
        manager.SetSpline();

        int obstacleLayer = Runtime.Layers.IndexOf(Character.ObstacleLayerName);
        Obstacles.Clear();
        float[] at = [30, 72, 105, 120, 128];
        for (int i = 0; i < _obstacleCount; i++)
        {
            var o = s.CreateObject($"Obstacle {i + 1}");
            o.Layer = obstacleLayer;
            // The second obstacle is the one that stuns, so a race built with fewer than two
            // obstacles has none.
            if (i == 1) o.Tag = Character.StunnerTag;
            // Beyond five obstacles the positions repeat, moved on by the whole-number quotient: i
            // = 5 gives at[0] + 1 = 31 and i = 6 gives 73.
            o.Transform.LocalPosition = new Vector3(0, 0.5f, at[i % at.Length] + (i / at.Length));
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(7, 1, 0.6f);
            o.AddComponent<MeshRenderer>().Mesh = "cube";
            // Periods of 1.5, 1.75, 2 s and so on keep the obstacles from switching in step.
            o.AddComponent<Blinker>().Period = ObstacleBlinkSeconds + (0.25f * i);
            Obstacles.Add(box);
        }

        Checkpoints.Clear();
        foreach (float z in new float[] { 20, 100 })
        {
            var zone = s.CreateObject($"Checkpoint {Checkpoints.Count + 1}");
            zone.Layer = Runtime.Layers.Define("Zone");
            zone.Transform.LocalPosition = new Vector3(0, 0, z);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(8, 4, 0.6f);
            box.Center = new Vector3(0, 2, 0);
            var spawn = s.CreateObject("SpawnPoint", zone.Transform);
            Checkpoints.Add((Checkpoint)zone.AddComponent(new Checkpoint().With("spawnPoint", spawn.Transform)));
        }

        var finish = s.CreateObject("Finish");
        // The track ends at z = 140, so runners pass the gate while there is still track under
        // them.
        finish.Transform.LocalPosition = new Vector3(0, 1, 138);
        var gate = finish.AddComponent<BoxCollider>();
        gate.IsTrigger = true;
        gate.Size = new Vector3(10, 3, 0.5f);
        Finish = finish.AddComponent<Finish>();
    }

    /// <summary>
    /// Makes a platform whose guide points are child transforms, so the points given are local and
    /// move with the platform.
    /// </summary>
    private static PlatformInfo Platform(Scene s, string name, Vector3 at, Vector3[] points)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = at;
        var info = o.AddComponent<PlatformInfo>();
        var guides = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var g = s.CreateObject($"{name} point {i}", o.Transform);
            g.Transform.LocalPosition = points[i];
            guides[i] = g.Transform;
        }
        info.Points = guides;
        return info;
    }
}

/// <summary>Hides the main menu once the race runs, as the game scene's menu panel does.</summary>
public sealed class HideOnRaceStart : Component
{
    /// <summary>
    /// Hiding the object disables this component, which also ends the subscription. Passing the
    /// component as state lets the lambda be static and capture nothing.
    /// </summary>
    protected override void OnEnabled() =>
        EventManager.Instance.OnGameStart.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, h) => h.SceneObject.SetActive(false));
}

/// <summary>Switches its object's collider on and off at a fixed period, so the way ahead clears now and then.</summary>
public sealed class Blinker : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Set by name by the races' content, like the game's own components.")]
    public float Period = 1.5f;

    protected override void OnFirstEnabled()
    {
        // Needs a collider on the same object, which BuildLevel adds before the Blinker.
        var box = SceneObject.GetComponent<Collider>()!;
        // Each tick flips the state, so a full cycle takes two periods: at 1.5 s, a collider that
        // starts enabled blocks for 1.5 s and is then open for 1.5 s.
        Runtime.Streams.Interval(Period).TakeUntilDisable(this).Subscribe(box, static (_, c) => c.Enabled = !c.Enabled);
    }
}

/// <summary>Puts an AI runner that nears the finish back a long way behind, so the race never ends.</summary>
public sealed class RewindBeforeFinish : Component, IPhysicsStep
{
    private const double Near = 0.8;
    /// <summary>
    /// Must stay below Near so that the new progress cannot be negative: a runner at 0.81 goes back
    /// to 0.21.
    /// </summary>
    private const double Back = 0.6;
    private AIPlayer[] _runners = [];

    /// <summary>
    /// A snapshot taken on enabling, which spares each physics step a search; runners added later
    /// are not rewound.
    /// </summary>
    protected override void OnEnabled() => _runners = [.. Runtime.FindComponents<AIPlayer>()];

    public void OnPhysicsStep()
    {
        var runners = _runners;
        for (int i = 0; i < runners.Length; i++)
        {
            var follower = runners[i].Follower;
            if (follower.Progress > Near) follower.SetProgress(follower.Progress - Back);
        }
    }
}
