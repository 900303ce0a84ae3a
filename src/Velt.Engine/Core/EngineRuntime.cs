using System.Reflection;
using System.Runtime.ExceptionServices;
using R3;

namespace Velt.Engine;

/// <summary>
/// Marks a static method that the engine runs once, after the first scene has loaded: parameterless,
/// or taking the <see cref="EngineRuntime"/> it runs for.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAfterFirstSceneLoadAttribute : Attribute;

/// <summary>
/// One running engine: clock, scenes, streams, physics, tweens, input, settings, log and random
/// source. Each frame runs, in order: input; the owed physics steps (step streams and moments,
/// movement, contacts); due game-clock timers; per-frame streams and moments; tweens; end of frame
/// (destructions, scene loads). Runtimes are independent: several may run side by side (tests in
/// parallel), each with its own objects, platform and statics.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly List<Action<EngineRuntime>> _startupRoutines = [];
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
        s_current.Value = this;
        Log = new Logger();
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        Clock = new GameClock();
        Random = new GameRandom(options.Seed);
        Audio = options.Audio ?? new SilentAudio();
        Haptics = options.Haptics ?? new RecordingHaptics();
        WallClock = options.WallClock ?? new ManualTime();
        // Requests carry their own timeouts, on the wall clock above.
        Http = new HttpClient(options.Http ?? new NoNetwork(), disposeHandler: options.Http is null) { Timeout = Timeout.InfiniteTimeSpan };
        Settings = new StoredSettings(options.SettingsPath, Log, WallClock);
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
    }

    // Objects and components let go of by one load, from which the load collects them before the next
    // build and keeps the collector out of that build: about a race of 700 runners. The shipped levels
    // stay far below it.
    internal const long LargeUnload = 10_000;

    /// <summary>
    /// Called between the unload of the scenes and the build of the next, with the number of objects
    /// and components the unload destroyed: what still names the unloaded objects lets go of them.
    /// </summary>
    internal void ReleaseUnloaded(long destroyed)
    {
        // An instance static that still names a destroyed object (a ranking, a crowd controller)
        // would keep its whole scene alive through it: it reads as absent already, so let it go.
        var statics = _statics;
        for (int i = 0; i < statics.Length; i++)
        {
            if (statics[i] is EngineObject { IsDestroyed: true }) statics[i] = null;
        }
        Physics.DropDeparted();
        // A large unload is then collected before the next build (see SetUpCollections).
        SetUpCollections.Collect(destroyed >= LargeUnload);
    }

    // The flow's runtime travels with the execution context (a test's awaits, a task it starts);
    // a thread-static mirror, kept by the context's change notices, makes the read a plain field
    // read: the singletons read it several times a step for each runner.
    private static readonly AsyncLocal<EngineRuntime?> s_current = new(static change => t_current = change.CurrentValue);
    [ThreadStatic] private static EngineRuntime? t_current;
    private static int s_staticSlots;

    /// <summary>
    /// The runtime of the running code: the one made last in this flow of control (the game's main
    /// thread, a test), or the one running a frame or a scene load. Only the statics that the game
    /// requires to be reachable from anywhere (the singleton bases, <see cref="RuntimeStatic{T}"/>)
    /// read it; everything else uses the runtime it belongs to.
    /// </summary>
    public static EngineRuntime? Current => t_current;

    // One value per RuntimeStatic, by its index: the statics of one runtime never show in another.
    private object?[] _statics = new object?[8];

    internal static int NewStaticSlot() => Interlocked.Increment(ref s_staticSlots) - 1;

    internal object? GetStatic(int slot)
    {
        var statics = _statics;
        return (uint)slot < (uint)statics.Length ? statics[slot] : null;
    }

    internal void SetStatic(int slot, object? value)
    {
        if (slot >= _statics.Length) Array.Resize(ref _statics, Math.Max(slot + 1, _statics.Length * 2));
        _statics[slot] = value;
    }

    /// <summary>Makes this runtime <see cref="Current"/> until the returned scope ends, when code of another may be current.</summary>
    internal CurrentScope MakeCurrent()
    {
        var before = t_current;
        if (ReferenceEquals(before, this)) return default;
        s_current.Value = this;
        return new CurrentScope(before, true);
    }

    internal readonly struct CurrentScope(EngineRuntime? before, bool changed) : IDisposable
    {
        public void Dispose()
        {
            if (changed) s_current.Value = before;
        }
    }

    public bool IsDisposed { get; private set; }

    internal long destroyedTally;

    /// <summary>How many objects and components have been destroyed so far: while it stays the same,
    /// a list of live objects needs no new look for destroyed ones.</summary>
    public long DestroyedCount => destroyedTally;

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

    /// <summary>Where this runtime's sounds go.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>This runtime's haptics.</summary>
    public IHapticsBackend Haptics { get; }

    /// <summary>The client every HTTP request of this runtime goes through; it never follows redirects itself.</summary>
    public HttpClient Http { get; }

    /// <summary>Real time and the calendar, for what a player's day or a real-time limit needs; races run on <see cref="Clock"/>.</summary>
    public TimeProvider WallClock { get; }

    /// <summary>Today's date where the player is.</summary>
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
    public void AddStartupRoutine(Action routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _startupRoutines.Add(_ => routine());
    }

    /// <summary>Adds a routine run once after the first scene has loaded, given this runtime.</summary>
    public void AddStartupRoutine(Action<EngineRuntime> routine) => _startupRoutines.Add(routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Adds every method marked <see cref="RunAfterFirstSceneLoadAttribute"/> in the assembly, in name order.</summary>
    public void AddStartupRoutines(Assembly assembly)
    {
        var methods = new List<MethodInfo>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.GetCustomAttribute<RunAfterFirstSceneLoadAttribute>() is null) continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(EngineRuntime))) methods.Add(m);
            }
        }
        methods.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + "." + a.Name, b.DeclaringType!.FullName + "." + b.Name));
        foreach (var m in methods)
        {
            if (m.GetParameters().Length == 0) AddStartupRoutine(m.CreateDelegate<Action>());
            else AddStartupRoutine(m.CreateDelegate<Action<EngineRuntime>>());
        }
    }

    private void RunStartupRoutines()
    {
        foreach (var routine in _startupRoutines) routine(this);
    }

    /// <summary>Runs one rendered frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var current = MakeCurrent();
        int steps = Clock.BeginFrame(deltaSeconds);
        Lifecycle.FlushFirstEnabled();

        Input.Dispatch();

        for (int i = 0; i < steps; i++) RunPhysicsStep();

        Streams.Time.Advance();
        DelayedCalls.Advance();

        Lifecycle.FlushFirstEnabled();
        Streams.Frames.Tick();
        Lifecycle.Animators.Advance(Clock.DeltaTime);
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
        Lifecycle.Followers.Step((float)GameClock.StepSeconds);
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
        Scenes.SetUp.End();
        Http.Dispose();
        if (ReferenceEquals(t_current, this)) s_current.Value = null;
    }
}
