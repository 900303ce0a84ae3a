using System.Runtime.CompilerServices;
using Velt.Engine;

/// <summary>
/// Base of the scene components that exist once in a running game, reached through
/// <see cref="Instance"/>. The first one created registers itself; a later one destroys its own
/// scene object. A lookup while none is registered searches the loaded scenes and, finding none,
/// creates an empty one in the active scene.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? s_Instance;

    /// <summary>While set, a lookup that finds nothing returns nothing instead of creating an object.</summary>
    protected static bool applicationIsQuitting;

    /// <summary>When set at creation, the object moves to the root and is kept across scene loads.</summary>
    public bool DontDestroyLoad;

    protected bool m_IsDestroyed;

    private static readonly string TypeName = typeof(T).FullName ?? typeof(T).Name;

    public static T Instance
    {
        // Inlined, the caller reads the static of its own T directly; called, shared generic code
        // looks the static up through the runtime on every read (thousands a step in a crowd).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var registered = s_Instance;
            if (registered is not null && !registered.IsDestroyed) return registered;
            return Lookup()!;
        }
    }

    /// <summary>True while nothing live is registered; never searches and never creates.</summary>
    public static bool IsInstanceNull => !IsAlive(s_Instance);

    private static T? Lookup()
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null) return null;
        var found = runtime.FindComponent<T>();
        s_Instance = found;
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
        s_Instance = component;
        obj.Name = "[Singleton] " + TypeName;
        runtime.Log.Info($"[Singleton] An instance of '{TypeName}' was created: {obj}");
        return component;
    }

    protected override void OnCreated()
    {
        if (!IsAlive(s_Instance))
        {
            s_Instance = SceneObject.GetComponent<T>();
        }
        else if (!ReferenceEquals(s_Instance, this))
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
    private static T? _instance;

    private static readonly string TypeName = typeof(T).FullName ?? typeof(T).Name;

    protected SingletonAsset() { }

    public static T? Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance;
            var runtime = EngineRuntime.Current;
            if (runtime is null) return null;
            var all = runtime.Assets.LoadAll<T>();
            if (all.Count > 0)
            {
                _instance = all[0];
                if (all.Count > 1) runtime.Log.Error($"You have more than 1 object of type - {TypeName}. Choosing first.");
            }
            else
            {
                runtime.Log.Error($"Something is wrong. Can't find the object - {TypeName}. Make sure it's on the Resources folder.");
            }
            return _instance;
        }
    }
}
