using System.Runtime.CompilerServices;

namespace Velt.Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The load mode's name that content and the level flow use.")]
    Single,
    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>A loaded scene: its name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly RootList _roots = new();
    private readonly EngineRuntime _runtime;

    /// <summary>The runtime the scene belongs to.</summary>
    internal EngineRuntime Runtime => _runtime;

    internal Scene(EngineRuntime runtime, string name, int buildIndex, int handle)
    {
        _runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes that are not in it (the kept-objects scene).</summary>
    public int BuildIndex { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Loaded and no longer being built: its objects take part in the game.</summary>
    internal bool IsLive => IsLoaded && !IsBuilding;

    internal bool IsBuilding { get; set; }

    /// <summary>Objects made in this scene so far: how big a list a walk of it needs, near enough.</summary>
    internal int ObjectsMade { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public List<SceneObject> GetRootObjects() => [.. _roots.ToArray()];

    /// <summary>Makes a new object in this scene, at the root or under <paramref name="parent"/>.</summary>
    // Optimised from the first call: a scene load runs this tens of thousands of times in one burst,
    // long before tiered compilation would have caught up with it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (!IsLoaded && !IsBuilding) throw new InvalidOperationException($"Scene '{Name}' is not loaded.");
        ObjectsMade++;
        if (parent is not null)
        {
            // Straight under the parent, in the parent's scene: a new object has no world place to
            // keep and no components to bring in line, so it need not pass through the roots.
            var child = new SceneObject(_runtime, parent.SceneObject.Scene, name);
            child.Transform.AttachNew(parent);
            return child;
        }
        var obj = new SceneObject(_runtime, this, name);
        _roots.Add(obj);
        return obj;
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    /// <summary>Every object of the scene, depth first from the roots in order.</summary>
    internal void Walk(List<SceneObject> into)
    {
        var roots = _roots;
        for (int i = 0; i < roots.Count; i++) WalkFrom(roots[i], into);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void WalkFrom(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.ChildList;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) WalkFrom(children[i].SceneObject, into);
    }

    public override string ToString() => $"{Name} (scene {BuildIndex})";
}
