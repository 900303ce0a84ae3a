using System.Runtime.CompilerServices;
using Velt.Engine;

/// <summary>
/// Base of the scene components that exist once in a running game, reached through
/// <see cref="Instance"/>. The first one created registers itself; a later one destroys its own
/// scene object. A lookup while none is registered searches the loaded scenes and, finding none,
/// creates an empty one in the active scene. The registration is kept per runtime: a lookup reads
/// the slot of the running code's runtime, so runtimes side by side (tests in parallel) never see
/// each other's.
/// </summary>
#pragma warning disable RS0030 // The singleton bases are where a static lookup finds the running code's runtime.
public abstract class Singleton<T> : Component where T : Component
{
    private static readonly RuntimeStatic<T> s_Instance = new();

    /// <summary>While set, a lookup that finds nothing returns nothing instead of creating an object.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "The flag a derived singleton sets by this name.")]
    protected static bool applicationIsQuitting;

    /// <summary>When set at creation, the object moves to the root and is kept across scene loads.</summary>
    public bool DontDestroyLoad;

    protected bool m_IsDestroyed;

    private static readonly string TypeName = typeof(T).FullName ?? typeof(T).Name;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "Instance of the deriving type is how the game reaches its single objects (EventManager.Instance and the like).")]
    public static T Instance
    {
        // Inlined, the caller reads the static of its own T directly; called, shared generic code
        // looks the static up through the runtime on every read (thousands a step in a crowd).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is null) return null!;
            var registered = s_Instance.Get(runtime);
            if (registered is not null && !registered.IsDestroyed) return registered;
            return Lookup(runtime)!;
        }
    }

    /// <summary>True while nothing live is registered; never searches and never creates.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "Instance of the deriving type is how the game reaches its single objects (EventManager.Instance and the like).")]
    public static bool IsInstanceNull => !IsAlive(s_Instance.Value);

    private static T? Lookup(EngineRuntime runtime)
    {
        var found = runtime.FindComponent<T>();
        s_Instance.Set(runtime, found);
        if (found is not null)
        {
            runtime.Log.Info($"[Singleton] Found instance of '{TypeName}': {found.SceneObject.Name}");
            return found;
        }
        if (applicationIsQuitting)
        {
            runtime.Log.Warning($"[Singleton] IsQuitting Instance '{TypeName}' is null, returning.");
            return null;
        }
        var obj = runtime.Scenes.ActiveScene.CreateObject(string.Empty);
        var component = (T)obj.AddComponent(Activator.CreateInstance<T>());
        s_Instance.Set(runtime, component);
        obj.Name = "[Singleton] " + TypeName;
        runtime.Log.Info($"[Singleton] An instance of '{TypeName}' was created: {obj}");
        return component;
    }

    protected override void OnCreated()
    {
        var registered = s_Instance.Get(Runtime);
        if (!IsAlive(registered))
        {
            s_Instance.Set(Runtime, SceneObject.GetComponent<T>());
        }
        else if (!ReferenceEquals(registered, this))
        {
            m_IsDestroyed = true;
            SceneObject.Destroy();
            return;
        }
        if (DontDestroyLoad) setDontDestroyOnLoad();
        OnAwakeEvent();
    }

    /// <summary>Runs at the end of a successful creation step.</summary>
    protected virtual void OnAwakeEvent() { }

    protected void setDontDestroyOnLoad()
    {
        DontDestroyLoad = true;
        SceneObject.KeepAcrossLoads();
    }
}

/// <summary>
/// Base of data assets that must exist once among the loaded assets; <see cref="Instance"/> finds it.
/// A failed search is not remembered: every read searches and reports again.
/// </summary>
public abstract class SingletonAsset<T> : DataAsset where T : DataAsset
{
    private static readonly RuntimeStatic<T> _instance = new();

    private static readonly string TypeName = typeof(T).FullName ?? typeof(T).Name;

    protected SingletonAsset() { }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "Instance of the deriving type is how the game reaches its single objects (EventManager.Instance and the like).")]
    public static T? Instance
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is null) return null;
            var found = _instance.Get(runtime);
            if (IsAlive(found)) return found;
            var all = runtime.Assets.LoadAll<T>();
            if (all.Count > 0)
            {
                _instance.Set(runtime, found = all[0]);
                if (all.Count > 1) runtime.Log.Error($"You have more than 1 object of type - {TypeName}. Choosing first.");
            }
            else
            {
                runtime.Log.Error($"Something is wrong. Can't find the object - {TypeName}. Make sure it's on the Resources folder.");
            }
            return found;
        }
    }
}
#pragma warning restore RS0030
