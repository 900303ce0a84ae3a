using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// The build list and the loaded scenes. A single load replaces every loaded scene at the end of the
/// frame; an additive load and an unload complete at the end of a later frame than the one that
/// began them. Objects kept across loads live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneDirector
{
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly EngineRuntime _runtime;
    private readonly List<SceneSource> _build = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<PendingAdditive> _additive = [];
    private readonly List<PendingUnload> _unloads = [];
    private string? _pendingSingle;
    private int _handles;
    private Scene? _active;
    private bool _firstLoadDone;

    internal SceneDirector(EngineRuntime runtime)
    {
        _runtime = runtime;
        Kept = new Scene(runtime, KeptSceneName, -1, ++_handles) { IsLoaded = true };
    }

    /// <summary>Raised after a scene has been built and its objects enabled.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>A single load is about to build <c>name</c>: the old scenes are gone and nothing of the new one exists yet.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised once, after the first scene has loaded.</summary>
    internal event Action? FirstSceneLoaded;

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene Kept { get; }

    public int SceneCountInBuild => _build.Count;

    /// <summary>Loaded scenes in load order (the kept-objects scene is not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene new objects go to: the first scene loaded by the latest single load.</summary>
    public Scene ActiveScene => _active is { IsLoaded: true } ? _active : (_loaded.Count > 0 ? _loaded[0] : Kept);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        _active = scene;
    }

    public void SetBuildList(IEnumerable<SceneSource> scenes)
    {
        _build.Clear();
        _build.AddRange(scenes);
    }

    public string? BuildName(int buildIndex) => buildIndex >= 0 && buildIndex < _build.Count ? _build[buildIndex].Name : null;

    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < _build.Count; i++)
        {
            if (string.Equals(_build[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The loaded scene of that name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) is not null;

    /// <summary>Replaces all loaded scenes with <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        RequireInBuild(name);
        _pendingSingle = name;
    }

    public void Load(int buildIndex) => Load(BuildName(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index."));

    /// <summary>Loads at once, outside any frame: how the host starts the first scene.</summary>
    public Scene LoadNow(string name)
    {
        RequireInBuild(name);
        using var current = _runtime.MakeCurrent();
        return LoadSingle(name);
    }

    /// <summary>Begins an additive load; the scene is built and the operation completes at the end of a later frame.</summary>
    public SceneOperation LoadAdditiveAsync(string name)
    {
        RequireInBuild(name);
        var op = new SceneOperation();
        _additive.Add(new PendingAdditive(name, _runtime.Clock.FrameCount, op));
        return op;
    }

    public SceneOperation LoadAdditiveAsync(int buildIndex) =>
        LoadAdditiveAsync(BuildName(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has that build index."));

    /// <summary>Begins unloading the loaded scene with that build index; completes at the end of a later frame.</summary>
    public SceneOperation UnloadAsync(int buildIndex)
    {
        var op = new SceneOperation();
        Scene? target = null;
        foreach (var s in _loaded)
        {
            if (s.BuildIndex == buildIndex) { target = s; break; }
        }
        _unloads.Add(new PendingUnload(target, _runtime.Clock.FrameCount, op));
        return op;
    }

    /// <summary>Begins unloading that very scene (of two copies of one level, the one meant); completes at the end of a later frame.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation();
        _unloads.Add(new PendingUnload(scene, _runtime.Clock.FrameCount, op));
        return op;
    }

    internal void MoveToKept(SceneObject obj)
    {
        if (ReferenceEquals(obj.Scene, Kept)) return;
        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(Kept);
        Kept.AddRoot(obj);
        obj.KeptAcrossLoads = true;
    }

    /// <summary>The end-of-frame point: pending single loads, then due additive loads and unloads.</summary>
    internal void ProcessPending()
    {
        if (_pendingSingle is { } single)
        {
            _pendingSingle = null;
            LoadSingle(single);
        }
        long frame = _runtime.Clock.FrameCount;
        if (_additive.Count > 0) CompleteAdditive(frame);
        if (_unloads.Count > 0) CompleteUnloads(frame);
        SetUp.FrameLoadsDone(frame, pending: _pendingSingle is not null || _additive.Count > 0);
    }

    /// <summary>The set-up in progress since the latest single load, and the collector's part in it.</summary>
    internal SetUpCollections SetUp { get; } = new();

    // Loads requested during this frame wait for the next one; walking by index keeps the frame
    // free of allocation when nothing is due.
    private void CompleteAdditive(long frame)
    {
        List<PendingAdditive>? due = null;
        for (int i = 0; i < _additive.Count; i++)
        {
            if (_additive[i].requestedFrame >= frame) continue;
            (due ??= []).Add(_additive[i]);
            _additive.RemoveAt(i--);
        }
        if (due is null) return;
        foreach (var a in due)
        {
            var scene = Build(a.name, SceneLoadMode.Additive);
            a.operation.Complete(scene);
        }
    }

    private void CompleteUnloads(long frame)
    {
        List<PendingUnload>? due = null;
        for (int i = 0; i < _unloads.Count; i++)
        {
            if (_unloads[i].requestedFrame >= frame) continue;
            (due ??= []).Add(_unloads[i]);
            _unloads.RemoveAt(i--);
        }
        if (due is null) return;
        foreach (var u in due)
        {
            if (u.scene is { IsLoaded: true }) Unload(u.scene);
            u.operation.Complete(u.scene);
        }
    }

    private Scene LoadSingle(string name)
    {
        long destroyedBefore = _runtime.DestroyedCount;
        foreach (var s in _loaded.ToArray()) Unload(s);
        // What still names the unloaded objects lets go of them before the next scene is built: a
        // collection during the build then finds the last race dead rather than marking it live.
        long destroyed = _runtime.DestroyedCount - destroyedBefore;
        _runtime.ReleaseUnloaded(destroyed);
        SetUp.Begin(_runtime.Clock.FrameCount, destroyed >= EngineRuntime.LargeUnload);
        SceneLoading?.Invoke(name);
        var scene = Build(name, SceneLoadMode.Single);
        _active = scene;
        if (!_firstLoadDone)
        {
            _firstLoadDone = true;
            FirstSceneLoaded?.Invoke();
        }
        return scene;
    }

    // Optimised from the first call: a scene load runs this tens of thousands of times in one burst,
    // long before tiered compilation would have caught up with it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Scene Build(string name, SceneLoadMode mode)
    {
        int index = BuildIndexOf(name);
        var source = _build[index];
        var scene = new Scene(_runtime, name, index, ++_handles) { IsBuilding = true };
        try
        {
            source.Build(scene);
        }
        catch
        {
            // A broken scene is refused whole: nothing of it stays behind.
            scene.IsBuilding = false;
            foreach (var root in scene.GetRootObjects()) root.MarkTreeDestroyed();
            throw;
        }
        scene.IsBuilding = false;
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || _active is null) _active = scene;

        // Every object is created first, then everything is enabled, both in file order.
        var objects = new List<SceneObject>(scene.ObjectsMade);
        scene.Walk(objects);
        var lifecycle = _runtime.Lifecycle;
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            // The components the object had when its turn came: a moment may add more (they are
            // brought in line as they are added), and none is removed before the frame ends.
            var components = o.ComponentList;
            int count = components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (!c.created && !c.IsDestroyed)
                {
                    c.created = true;
                    c.OnCreated();
                }
            }
        }
        _runtime.Physics.BeginSceneEnable();
        try
        {
            foreach (var o in objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                var components = o.ComponentList;
                int count = components.Count;
                for (int i = 0; i < count; i++) lifecycle.Sync(components[i]);
            }
        }
        finally
        {
            _runtime.Physics.EndSceneEnable();
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootObjects()) _runtime.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene)) _active = null;
        SceneUnloaded?.Invoke(scene);
    }

    private void RequireInBuild(string name)
    {
        if (BuildIndexOf(name) < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
    }

    private sealed record PendingAdditive(string name, long requestedFrame, SceneOperation operation);

    private sealed record PendingUnload(Scene? scene, long requestedFrame, SceneOperation operation);
}
