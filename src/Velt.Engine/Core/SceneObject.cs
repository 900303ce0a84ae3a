using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a physics layer, an active flag, a transform in the
/// hierarchy and the components attached to it.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _tag = Untagged;

    // Where the object sits among its scene's roots (see RootList); null while it has a parent.
    internal RootList? rootList;
    internal int rootSlot = -1;

    // Colliders attached (enabled or not): a move matters to the physics world only when there are any.
    internal Collider[] colliders = [];
    // Queued for destruction at the end of the frame: queuing twice is a flag test, not a search.
    internal bool destroyQueued;
    // Whether any component wants continue moments of contacts; recomputed after components change.
    internal bool? wantsContinue;

    internal SceneObject(EngineRuntime owner, Scene scene, string name)
    {
        owningRuntime = owner;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    private int _layer;

    /// <summary>Physics layer index, 0 to 31 (see <see cref="PhysicsLayers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            owningRuntime?.Physics.LayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, under active parents, in a scene that has finished building.</summary>
    public bool ActiveInHierarchy =>
        _activeSelf && !IsDestroyed && Scene.IsLive && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components for the engine's own walks: indexed, so no enumerator is boxed.</summary>
    internal List<Component> ComponentList => _components;

    public bool KeptAcrossLoads { get; internal set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.Lifecycle.ActivationChanged(this, was);
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    // Optimised from the first call: a scene load runs this tens of thousands of times in one burst,
    // long before tiered compilation would have caught up with it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        wantsContinue = null;
        Runtime.Physics.ListenersChanged();
        if (component is Collider added) colliders = [.. colliders, added];
        Runtime.Components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Queues the object, its components and its children for destruction at the end of the frame.</summary>
    public void Destroy() => Runtime.Lifecycle.QueueDestroy(this);

    /// <summary>Moves the object to the root and keeps it (and its children) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        Runtime.Scenes.MoveToKept(this);
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            wantsContinue = null;
            Runtime.Physics.ListenersChanged();
            if (component is Collider removed) colliders = Array.FindAll(colliders, c => !ReferenceEquals(c, removed));
        }
    }

    internal void OnParentChanged()
    {
        Scene.RemoveRoot(this);
        var parent = Transform.Parent?.SceneObject;
        if (parent is null) Scene.AddRoot(this);
        else if (!ReferenceEquals(parent.Scene, Scene)) SetSceneRecursive(parent.Scene);
    }

    internal void MarkTreeDestroyed()
    {
        foreach (var c in _components)
        {
            c.MarkDestroyed();
            Runtime.Components.Remove(c);
        }
        MarkDestroyed();
        var children = Transform.ChildList;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MarkTreeDestroyed();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        var children = Transform.ChildList;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    public override string ToString() => $"{Name} (SceneObject)";
}
