using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// Drives the life moments of components and keeps the lists of components that opted in to
/// per-frame, physics-step and movement moments. Additions and removals made while a list is
/// walked take effect when the next walk begins.
/// </summary>
internal sealed class Lifecycle(EngineRuntime runtime)
{
    // A whole crowd joins in one scene load: chunks, so the list never copies itself as it grows.
    private readonly ChunkedList<Component> _pendingFirstEnabled = new();
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];

    public MomentSet<IFrameUpdate> Frame { get; } = new();
    public MomentSet<IPhysicsStep> Physics { get; } = new();
    public MomentSet<IMovementStep> Movement { get; } = new();
    public FollowerMovement Followers { get; } = new();
    public AnimatorClocks Animators { get; } = new();
    public MomentSet<IApplicationPause> ApplicationPause { get; } = new();

    /// <summary>Raised when a component enters its enabled period; systems such as physics listen.</summary>
    public event Action<Component>? Enabled;
    public event Action<Component>? Disabled;

    // Optimised from the first call: a scene load runs this tens of thousands of times in one burst,
    // long before tiered compilation would have caught up with it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ComponentAdded(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy) Sync(component);
    }

    /// <summary>Brings one component's moments in line with its flags and its object's activity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sync(Component c)
    {
        if (c.IsDestroyed) return;
        var obj = c.SceneObject;
        bool activeInHierarchy = obj.ActiveInHierarchy;
        if (activeInHierarchy && !c.created)
        {
            c.created = true;
            c.OnCreated();
            if (c.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        // Still as read above: a created moment that changed it has returned already.
        bool shouldBeActive = c.created && c.Enabled && activeInHierarchy && !c.destroyQueued;
        if (shouldBeActive && !c.active)
        {
            c.active = true;
            c.BeginEnabledPeriod();
            Register(c);
            if (!c.firstEnabledDone && !c.firstEnabledQueued)
            {
                c.firstEnabledQueued = true;
                _pendingFirstEnabled.Add(c);
            }
            Enabled?.Invoke(c);
            c.OnEnabled();
        }
        else if (!shouldBeActive && c.active)
        {
            Deactivate(c);
        }
    }

    private void Deactivate(Component c)
    {
        c.active = false;
        Unregister(c);
        Disabled?.Invoke(c);
        c.EndEnabledPeriod();
        c.OnDisabled();
    }

    /// <summary>Re-syncs an object and everything below it after its activity may have changed.</summary>
    public void ActivationChanged(SceneObject obj, bool wasActive)
    {
        if (obj.ActiveInHierarchy == wasActive) return;
        SyncTree(obj);
    }

    public void SyncTree(SceneObject obj)
    {
        // Showing a pooled effect activates a small tree every time: the walk lists are reused.
        // Moments may activate other trees meanwhile, so each walk takes a list of its own.
        var objects = _walkLists.Count > 0 ? _walkLists.Pop() : [];
        try
        {
            Scene.WalkFrom(obj, objects);
            foreach (var o in objects)
            {
                // By index: a created moment may add components to its own object (they are synced
                // when added, and syncing again changes nothing); none is removed before the frame ends.
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++) Sync(components[i]);
            }
        }
        finally
        {
            objects.Clear();
            _walkLists.Push(objects);
        }
    }

    private readonly Stack<List<SceneObject>> _walkLists = new();

    /// <summary>Runs the first-enabled moments that are owed, in the order the components were enabled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FlushFirstEnabled()
    {
        for (int i = 0; i < _pendingFirstEnabled.Count; i++)
        {
            var c = _pendingFirstEnabled[i]!;
            c.firstEnabledQueued = false;
            if (c.active && !c.firstEnabledDone && !c.IsDestroyed)
            {
                c.firstEnabledDone = true;
                c.OnFirstEnabled();
            }
        }
        _pendingFirstEnabled.Clear();
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || c.destroyQueued) return;
        c.destroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Carries out the destructions queued during the frame.</summary>
    public void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in components) DestroyComponentNow(c);
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objects) DestroyNow(o);
        }
    }

    /// <summary>Destroys an object and its subtree at once: disabled moments first, then destroyed moments.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var objects = _walkLists.Count > 0 ? _walkLists.Pop() : [];
        try
        {
            Scene.WalkFrom(root, objects);
            // Each object's components as they were when its turn came: nothing is removed from an
            // object before the frame ends, so the first ones counted are those.
            foreach (var o in objects)
            {
                var components = o.ComponentList;
                int count = components.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (c.active) Deactivate(c);
                }
            }
            foreach (var o in objects)
            {
                var components = o.ComponentList;
                int count = components.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = components[i];
                    c.destroyQueued = true;
                    if (c.created) c.OnDestroyed();
                    c.MarkDestroyed();
                    runtime.Components.Remove(c);
                    c.EndLife();
                    ReleaseEntries(c);
                }
                o.MarkDestroyed();
            }
        }
        finally
        {
            objects.Clear();
            _walkLists.Push(objects);
        }
        root.Transform.DetachForDestroy();
        root.Scene.RemoveRoot(root);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.active) Deactivate(c);
        if (c.created) c.OnDestroyed();
        c.MarkDestroyed();
        runtime.Components.Remove(c);
        c.EndLife();
        ReleaseEntries(c);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>A destroyed component's entry in the runtime's arrays goes back to it and is free for another.</summary>
    private void ReleaseEntries(Component c)
    {
        if (c is SplineFollower sf) Followers.Release(sf);
        if (c is Animator an) Animators.Release(an);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Register(Component c)
    {
        if (c is IFrameUpdate f) Frame.Add(f);
        if (c is IPhysicsStep p) Physics.Add(p);
        if (c is IMovementStep m) Movement.Add(m);
        if (c is SplineFollower sf) Followers.Add(sf);
        if (c is Animator an) Animators.Start(an);
        if (c is IApplicationPause a) ApplicationPause.Add(a);
    }

    private void Unregister(Component c)
    {
        if (c is IFrameUpdate f) Frame.Remove(f);
        if (c is IPhysicsStep p) Physics.Remove(p);
        if (c is IMovementStep m) Movement.Remove(m);
        if (c is SplineFollower sf) Followers.Remove(sf);
        if (c is Animator an) Animators.Stop(an);
        if (c is IApplicationPause a) ApplicationPause.Remove(a);
    }

    internal EngineRuntime Runtime => runtime;
}

/// <summary>
/// The components taking part in one moment, walked in the order they joined. Changes made during a
/// walk are applied when the next walk begins; a component disabled during the walk is skipped.
/// A removal leaves a gap that walks step over, so it costs the same however many members there
/// are; the gaps are closed up (keeping the order) once they make up a good part of the list.
/// </summary>
internal sealed class MomentSet<T> where T : class
{
    private readonly List<T?> _items = [];
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<(T item, bool add)> _pending = [];
    private int _gaps;
    private bool _walking;

    public int Count => _items.Count - _gaps;

    public void Add(T item)
    {
        if (_walking) _pending.Add((item, true));
        else AddNow(item);
    }

    public void Remove(T item)
    {
        if (_walking) _pending.Add((item, false));
        else RemoveNow(item);
    }

    /// <summary>Walks the members without allocating.</summary>
    public void Walk<TState>(TState state, Action<T, TState> call)
    {
        Apply();
        _walking = true;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item is null || item is Component { IsActiveAndEnabled: false }) continue;
                call(item, state);
            }
        }
        finally
        {
            _walking = false;
            Apply();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddNow(T item)
    {
        // A member is in the set once; joining again moves nothing.
        if (!_slots.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    private void RemoveNow(T item)
    {
        if (!_slots.Remove(item, out int slot)) return;
        _items[slot] = null;
        _gaps++;
        if (_gaps > 16 && _gaps * 4 > _items.Count) Compact();
    }

    private void Compact()
    {
        var items = _items;
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is null) continue;
            if (kept != i)
            {
                items[kept] = item;
                _slots[item] = kept;
            }
            kept++;
        }
        items.RemoveRange(kept, items.Count - kept);
        _gaps = 0;
    }

    private void Apply()
    {
        if (_pending.Count == 0) return;
        foreach (var (item, add) in _pending)
        {
            if (add) AddNow(item);
            else RemoveNow(item);
        }
        _pending.Clear();
    }
}
