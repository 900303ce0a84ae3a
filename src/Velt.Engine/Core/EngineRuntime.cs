using System.Reflection;
using System.Runtime.ExceptionServices;
using R3;

namespace Velt.Engine;

/// <summary>Settings a runtime is made with.</summary>
public sealed record EngineOptions
{
    /// <summary>Seed of the one random source.</summary>
    public int Seed { get; init; }

    /// <summary>The stored settings file; null keeps the settings in memory only.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Sinks added to the log at once, before anything is written.</summary>
    public IReadOnlyList<Action<LogEntry>> LogSinks { get; init; } = [];

    /// <summary>
    /// Real time and the calendar (the player's day), supplied by the host; null gives a clock that
    /// stands at 2027-01-01 00:00 UTC until moved. Game time is <see cref="EngineRuntime.Clock"/>, never this.
    /// </summary>
    public TimeProvider? WallClock { get; init; }
}

/// <summary>Marks a static, parameterless method that the engine runs once, after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAfterFirstSceneLoadAttribute : Attribute;

/// <summary>
/// One running engine: clock, scenes, streams, physics, tweens, input, settings, log and random
/// source. Each frame runs, in order: input; the owed physics steps (step streams and moments,
/// movement, contacts); due game-clock timers; per-frame streams and moments; tweens; end of frame
/// (destructions, scene loads). Making a runtime shuts down the one before it, so objects of an
/// earlier runtime read as destroyed.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly List<Action> _startupRoutines = [];
    private readonly Action<IFrameUpdate, EngineRuntime> _callFrame = static (c, _) => c.OnFrame();
    private readonly Action<IPhysicsStep, EngineRuntime> _callPhysics = static (c, _) => c.OnPhysicsStep();
    private readonly Action<IMovementStep, EngineRuntime> _callMovement = static (c, _) => c.OnMovementStep((float)GameClock.StepSeconds);
    private readonly Action<IApplicationPause, bool> _callApplicationPause = static (c, paused) => c.OnApplicationPause(paused);

    static EngineRuntime()
    {
        // Failures inside stream subscribers leave the call that emitted, as they would from a plain
        // delegate, instead of being swallowed by R3's default handler.
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => ExceptionDispatchInfo.Capture(e).Throw());
    }

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Current?.Dispose();
        Current = this;
        Log = new Logger();
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        Clock = new GameClock();
        Random = new GameRandom(options.Seed);
        Settings = new StoredSettings(options.SettingsPath, Log);
        Input = new FingerInput();
        Screen = new ScreenInfo();
        Lifecycle = new Lifecycle(this);
        var frames = new StepFrameProvider(() => Clock.FrameCount);
        var steps = new StepFrameProvider(() => Clock.PhysicsStepCount);
        var time = new GameTimeProvider(() => Clock.TimeTicks);
        Streams = new GameStreams(frames, steps, time);
        DelayedCalls = new DelayedCalls(Clock);
        Scenes = new SceneDirector(this);
        Scenes.FirstSceneLoaded += RunStartupRoutines;
        Scenes.SceneUnloaded += _ => DelayedCalls.Purge();
        Assets = new AssetRegistry(this);
        Layers = new PhysicsLayers();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Analytics = new AnalyticsServices(Log);
        WallClock = options.WallClock ?? new StandingClock(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));
    }

    /// <summary>The runtime made last on this process, until it is disposed.</summary>
    public static EngineRuntime? Current { get; private set; }

    public bool IsDisposed { get; private set; }

    internal long destroyedCount;

    /// <summary>How many objects and components have been destroyed so far: while it stays the same,
    /// a list of live objects needs no new look for destroyed ones.</summary>
    public long DestroyedCount => destroyedCount;

    public GameClock Clock { get; }
    public GameRandom Random { get; }
    public Logger Log { get; }
    public StoredSettings Settings { get; }
    public FingerInput Input { get; }
    public ScreenInfo Screen { get; }
    public GameStreams Streams { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneDirector Scenes { get; }
    public AssetRegistry Assets { get; }
    public PhysicsLayers Layers { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Real time and the calendar, for what a player's day needs; races run on <see cref="Clock"/>.</summary>
    public TimeProvider WallClock { get; }

    /// <summary>The player's date, by the wall clock's local time.</summary>
    public DateOnly Today => DateOnly.FromDateTime(WallClock.GetLocalNow().DateTime);

    /// <summary>The outside analytics services; tests put recording ones in place before the scene loads.</summary>
    public AnalyticsServices Analytics { get; }

    /// <summary>True between the application going to the background and its return.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// The host says the application went to the background (window lost focus or minimised) or came
    /// back. Enabled <see cref="IApplicationPause"/> components hear each change once, at once;
    /// saying the same twice changes nothing.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        Lifecycle.ApplicationPause.Walk(paused, _callApplicationPause);
    }

    /// <summary>The fog and the like, for the renderer.</summary>
    public RenderSettings RenderSettings { get; } = new();

    internal Lifecycle Lifecycle { get; }

    /// <summary>True once the game has asked to end; the host closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game; a headless run or a test just reads the flag.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Adds a routine run once after the first scene has loaded.</summary>
    public void AddStartupRoutine(Action routine) => _startupRoutines.Add(routine);

    /// <summary>Adds every method marked <see cref="RunAfterFirstSceneLoadAttribute"/> in the assembly, in name order.</summary>
    public void AddStartupRoutines(Assembly assembly)
    {
        var methods = new List<MethodInfo>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.GetCustomAttribute<RunAfterFirstSceneLoadAttribute>() is not null && m.GetParameters().Length == 0) methods.Add(m);
            }
        }
        methods.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + "." + a.Name, b.DeclaringType!.FullName + "." + b.Name));
        foreach (var m in methods) AddStartupRoutine(m.CreateDelegate<Action>());
    }

    private void RunStartupRoutines()
    {
        foreach (var routine in _startupRoutines) routine();
    }

    /// <summary>Runs one rendered frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        int steps = Clock.BeginFrame(deltaSeconds);
        Lifecycle.FlushFirstEnabled();

        Input.Dispatch();

        for (int i = 0; i < steps; i++) RunPhysicsStep();

        Streams.Time.Advance();
        DelayedCalls.Advance();

        Lifecycle.FlushFirstEnabled();
        Streams.Frames.Tick();
        Lifecycle.Frame.Walk(this, _callFrame);

        Tweens.Advance((float)Clock.DeltaTime);

        Lifecycle.FlushDestroyed();
        Scenes.ProcessPending();
        Lifecycle.FlushDestroyed();
    }

    private void RunPhysicsStep()
    {
        Lifecycle.FlushFirstEnabled();
        Clock.BeginPhysicsStep();
        Streams.PhysicsSteps.Tick();
        Lifecycle.Physics.Walk(this, _callPhysics);
        Lifecycle.Movement.Walk(this, _callMovement);
        Physics.Step();
    }

    /// <summary>Enabled components of the type on objects active in the loaded scenes, then in the
    /// kept-objects scene; within a scene depth first from the roots in order, and in attach order on
    /// an object. A component counts from the moment its scene is in place, before its own created
    /// moment has run.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var result = new List<T>();
        Components.Find(result, firstOnly: false, Scenes);
        return result;
    }

    /// <summary>The first of <see cref="FindComponents{T}"/>, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        var found = new List<T>(1);
        Components.Find(found, firstOnly: true, Scenes);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Every attached component by type, so that a search looks only at the type it asks for.</summary>
    internal ComponentIndex Components { get; } = new();

    /// <summary>Queues a component's destruction for the end of the frame.</summary>
    public void Destroy(Component component) => Lifecycle.QueueDestroy(component);

    public void Destroy(SceneObject obj) => Lifecycle.QueueDestroy(obj);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
