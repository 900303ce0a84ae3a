namespace Velt.Engine;

/// <summary>
/// The attached components of a runtime by their exact type, each type's in attach order, so that
/// finding the components of a type looks at those alone rather than walking every object of every
/// loaded scene (a crowd of ten thousand runners is some thirty thousand objects). A search puts what
/// it finds in hierarchy order (see <see cref="HierarchyOrder"/>), which for one type is nearly
/// always the attach order already.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly Dictionary<Type, Bucket> _byType = new(ReferenceEqualityComparer.Instance);
    // The buckets whose type is assignable to a searched type, made again once a new type joins.
    private readonly Dictionary<Type, Bucket[]> _matches = new(ReferenceEqualityComparer.Instance);
    private int _matchesVersion;
    private int _version;

    public void Add(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var bucket))
        {
            _byType[type] = bucket = new Bucket(type);
            _version++;
        }
        bucket.Add(c);
    }

    public void Remove(Component c)
    {
        if (c.indexSlot >= 0 && _byType.TryGetValue(c.GetType(), out var bucket)) bucket.Remove(c);
    }

    /// <summary>Appends the enabled components of type <typeparamref name="T"/> on active objects, in hierarchy order.</summary>
    public void Find<T>(List<T> into, bool firstOnly, SceneDirector scenes) where T : class
    {
        var buckets = Matching(typeof(T));
        if (buckets.Length == 0) return;
        if (buckets.Length == 1 && !firstOnly)
        {
            // One type: gathered in attach order, sorted only if the hierarchy says otherwise.
            int start = into.Count;
            into.EnsureCapacity(start + buckets[0].Count);
            buckets[0].Collect(into);
            if (!IsInOrder(into, start, scenes)) into.Sort(start, into.Count - start, new HierarchyOrder<T>(scenes));
            return;
        }
        var found = new List<T>();
        foreach (var b in buckets) b.Collect(found);
        if (found.Count == 0) return;
        var order = new HierarchyOrder<T>(scenes);
        if (firstOnly)
        {
            var first = found[0];
            for (int i = 1; i < found.Count; i++)
            {
                if (order.Compare(found[i], first) < 0) first = found[i];
            }
            into.Add(first);
            return;
        }
        found.Sort(order);
        into.AddRange(found);
    }

    private static bool IsInOrder<T>(List<T> list, int start, SceneDirector scenes) where T : class
    {
        for (int i = start + 1; i < list.Count; i++)
        {
            if (HierarchyOrder<T>.CompareComponents((Component)(object)list[i - 1], (Component)(object)list[i], scenes) > 0) return false;
        }
        return true;
    }

    private Bucket[] Matching(Type wanted)
    {
        if (_matchesVersion != _version)
        {
            _matches.Clear();
            _matchesVersion = _version;
        }
        if (_matches.TryGetValue(wanted, out var known)) return known;
        var found = new List<Bucket>();
        foreach (var (type, bucket) in _byType)
        {
            if (wanted.IsAssignableFrom(type)) found.Add(bucket);
        }
        var result = found.ToArray();
        _matches[wanted] = result;
        return result;
    }

    /// <summary>The components of one exact type in attach order; a removal leaves a hole, closed up when holes pile up.</summary>
    internal sealed class Bucket(Type type)
    {
        private readonly ChunkedList<Component> _items = new();
        private int _holes;

        public Type Type { get; } = type;

        /// <summary>Entries, holes included: an upper bound of what a search finds.</summary>
        public int Count => _items.Count;

        public void Add(Component c)
        {
            // Closed up when most of it is holes, as after a crowd's scene was unloaded.
            if (_holes > 64 && _holes > _items.Count / 2) CloseHoles();
            c.indexSlot = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            int slot = c.indexSlot;
            c.indexSlot = -1;
            if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], c)) return;
            _items[slot] = null;
            _holes++;
        }

        private void CloseHoles()
        {
            var items = _items;
            int kept = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c is null) continue;
                c.indexSlot = kept;
                items[kept++] = c;
            }
            items.Truncate(kept);
            _holes = 0;
        }

        /// <summary>Those that count for a search: enabled, not on their way out, on an object active in a live scene.</summary>
        public void Collect<T>(List<T> into) where T : class
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c is null || !c.Enabled || c.destroyQueued || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                // The bucket's type is assignable to T: that is how it was chosen.
                into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
            }
        }
    }
}

/// <summary>
/// The order a walk of the hierarchy meets components in: loaded scenes in load order, then the
/// kept-objects scene; within a scene depth first from the roots in order; on one object in attach order.
/// </summary>
internal sealed class HierarchyOrder<T>(SceneDirector scenes) : IComparer<T> where T : class
{
    public int Compare(T? x, T? y) => CompareComponents((Component)(object)x!, (Component)(object)y!, scenes);

    public static int CompareComponents(Component a, Component b, SceneDirector scenes)
    {
        if (ReferenceEquals(a, b)) return 0;
        var oa = a.SceneObject;
        var ob = b.SceneObject;
        if (ReferenceEquals(oa, ob))
        {
            var list = oa.ComponentList;
            return list.IndexOf(a).CompareTo(list.IndexOf(b));
        }
        return CompareObjects(oa, ob, scenes);
    }

    private static int CompareObjects(SceneObject a, SceneObject b, SceneDirector scenes)
    {
        if (!ReferenceEquals(a.Scene, b.Scene)) return SceneRank(a.Scene, scenes).CompareTo(SceneRank(b.Scene, scenes));
        var ta = a.Transform;
        var tb = b.Transform;
        int da = Depth(ta), db = Depth(tb);
        // An ancestor comes before everything below it.
        for (; da > db; da--)
        {
            ta = ta.Parent!;
            if (ReferenceEquals(ta, tb)) return 1;
        }
        for (; db > da; db--)
        {
            tb = tb.Parent!;
            if (ReferenceEquals(tb, ta)) return -1;
        }
        while (!ReferenceEquals(ta.Parent, tb.Parent))
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        // Siblings now: roots by their place among the roots, children by their place under the parent.
        if (ta.Parent is null) return ta.SceneObject.rootSlot.CompareTo(tb.SceneObject.rootSlot);
        return ta.childSlot.CompareTo(tb.childSlot);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static int SceneRank(Scene scene, SceneDirector scenes)
    {
        var loaded = scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
        {
            if (ReferenceEquals(loaded[i], scene)) return i;
        }
        return loaded.Count;
    }
}
