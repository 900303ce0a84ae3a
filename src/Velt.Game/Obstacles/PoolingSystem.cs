using System.Numerics;
using R3;
using Velt.Engine;

namespace VeltFramework.Game.Utilities
{
    /// <summary>One pool entry: the template copied (its name is the key) and how many copies to make at start.</summary>
    public sealed class PoolingItems
    {
        /// <summary>The most copies content may ask for at start.</summary>
        public const int MaxAmount = 10000;

        [Authored, Required] private Prefab template = null!;
        // Every copy is made up front: a count past this is an authoring slip, not a pool.
        [Authored, AuthoredRange(0, MaxAmount)] private int amount;

        public PoolingItems() { }

        public PoolingItems(Prefab template, int amount)
        {
            this.template = template;
            this.amount = amount;
        }

        public Prefab Template => template;

        public int Amount => amount;
    }

    /// <summary>
    /// Ready-made copies of effect objects, so showing an effect during a race only moves and
    /// activates an existing copy. A copy is free while it is not active in the hierarchy.
    /// </summary>
    public sealed class PoolingSystem : Component
    {
        private static readonly RuntimeStatic<PoolingSystem> s_instance = new();

        /// <summary>The pool created last (of the running code's runtime).</summary>
        public static PoolingSystem? Instance
        {
            get => s_instance.Value;
            set => s_instance.Value = value;
        }

        [Authored] private PoolingItems[] poolingItems = [];
        private List<SceneObject>[] pooledItems = [];
        // Per entry, the copies that may be free, most recently freed on top: a copy joins when it
        // leaves the hierarchy's active set, and one found in use again is dropped when it reaches the
        // top. Handing out is then constant time however many copies are out.
        private List<PooledCopy>[] freeCopies = [];
        private readonly Dictionary<string, int> entryByName = new(StringComparer.Ordinal);
        // Copies asked for, by name, since the pool was made: the filling and later asks count them all.
        private readonly Dictionary<string, int> reservedByName = new(StringComparer.Ordinal);
        [Authored, AuthoredRange(0, PoolingItems.MaxAmount)] private int defaultPoolAmount = 10;
        [Authored] private bool poolExpand = true;

        /// <summary>Copies made for each entry, in the order of making (tests and tools).</summary>
        public IReadOnlyList<IReadOnlyList<SceneObject>> PooledItems => pooledItems;

        protected override void OnCreated() => s_instance.Set(Runtime, this);

        protected override void OnFirstEnabled()
        {
            pooledItems = new List<SceneObject>[poolingItems.Length];
            freeCopies = new List<PooledCopy>[poolingItems.Length];
            entryByName.Clear();
            for (int i = 0; i < poolingItems.Length; i++)
            {
                var entry = poolingItems[i];
                bool first = entryByName.TryAdd(entry.Template.Name, i);
                int n = AuthoredAmount(i);
                if (first && reservedByName.TryGetValue(entry.Template.Name, out int reserved)) n += reserved;
                pooledItems[i] = new List<SceneObject>(n);
                freeCopies[i] = new List<PooledCopy>(n);
                for (int k = 0; k < n; k++) pooledItems[i].Add(MakeCopy(i));
                // The first copy made is the first handed out.
                freeCopies[i].Reverse();
            }
        }

        private int AuthoredAmount(int entry) =>
            poolingItems[entry].Amount > 0 ? poolingItems[entry].Amount : Math.Max(defaultPoolAmount, 0);

        /// <summary>
        /// Keeps <paramref name="copies"/> more copies of <paramref name="itemType"/> ready beyond the
        /// entry's authored amount, made now (or when the pool is filled), so that showing the effect
        /// in a race never has to make one. Each runner asks for one hit effect; clapping walls are a
        /// handful a level, which the authored amount covers. A pool that may not grow keeps its amount.
        /// </summary>
        public void Reserve(string itemType, int copies = 1)
        {
            if (copies <= 0 || !poolExpand) return;
            ref int reserved = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(reservedByName, itemType, out _);
            reserved += copies;
            // Before the pool is filled, the count is kept for the filling.
            if (!entryByName.TryGetValue(itemType, out int i) || i >= pooledItems.Length) return;
            var list = pooledItems[i];
            int wanted = reserved + AuthoredAmount(i);
            while (list.Count < wanted) list.Add(MakeCopy(i));
        }

        private SceneObject MakeCopy(int entry)
        {
            var copy = poolingItems[entry].Template.Instantiate(SceneObject.Scene, null, active: false);
            copy.Transform.SetParent(Transform, keepWorld: true);
            var tracker = (PooledCopy)copy.AddComponent(new PooledCopy(this, entry));
            Freed(tracker);
            return copy;
        }

        internal void Freed(PooledCopy copy)
        {
            if (copy.listedFree || IsDestroyed) return;
            copy.listedFree = true;
            freeCopies[copy.entry].Add(copy);
        }

        // A copy destroyed while it was out (with a parent it was given) is never handed out again.
        // The pool's own copies go with it: nothing to take off the lists one by one then.
        internal void Lost(PooledCopy copy)
        {
            if (IsDestroyed) return;
            pooledItems[copy.entry].Remove(copy.SceneObject);
            if (copy.listedFree) freeCopies[copy.entry].Remove(copy);
            copy.listedFree = false;
        }

        public SceneObject? GetPooledItem(string itemType)
        {
            // The first entry of that name (the pool is filled when first enabled).
            if (!entryByName.TryGetValue(itemType, out int i) || i >= pooledItems.Length) return null;
            var free = freeCopies[i];
            while (free.Count > 0)
            {
                var top = free[^1];
                var obj = top.SceneObject;
                // Left on top: a copy handed out but not activated (or put under an inactive parent) is still free.
                if (!obj.IsDestroyed && !obj.ActiveInHierarchy) return obj;
                free.RemoveAt(free.Count - 1);
                top.listedFree = false;
                // Destroyed before it ever showed (under a parent it was given): no destroyed moment told us.
                if (obj.IsDestroyed) pooledItems[i].Remove(obj);
            }
            if (!poolExpand) return null;
            var made = MakeCopy(i);
            pooledItems[i].Add(made);
            return made;
        }

        public SceneObject? InstantiateItem(string itemType)
        {
            var copy = GetPooledItem(itemType);
            copy?.SetActive(true);
            return copy;
        }

        public SceneObject? InstantiateItem(string itemType, Vector3 itemPosition)
        {
            var copy = GetPooledItem(itemType);
            if (copy is null) return null;
            copy.Transform.Position = itemPosition;
            copy.SetActive(true);
            return copy;
        }

        public SceneObject? InstantiateItem(string itemType, Vector3 itemPosition, Quaternion itemRotation)
        {
            var copy = GetPooledItem(itemType);
            if (copy is null) return null;
            copy.Transform.Position = itemPosition;
            copy.Transform.Rotation = itemRotation;
            copy.SetActive(true);
            return copy;
        }

        public SceneObject? InstantiateItem(string itemType, Vector3 itemPosition, Quaternion itemRotation, SceneObject myParent)
        {
            var copy = GetPooledItem(itemType);
            if (copy is null) return null;
            copy.Transform.Position = itemPosition;
            copy.Transform.Rotation = itemRotation;
            copy.Transform.SetParent(myParent.Transform, keepWorld: true);
            copy.SetActive(true);
            return copy;
        }

        /// <summary>Returns <paramref name="myObject"/> to the pool after <paramref name="duration"/> seconds.</summary>
        public void DestroyItem(SceneObject myObject, float duration)
        {
            Runtime.Streams.Timer(duration).TakeUntilDestroy(this).Subscribe((pool: this, obj: myObject), static (_, s) =>
            {
                if (s.obj.IsDestroyed) return;
                s.obj.Transform.SetParent(s.pool.Transform, keepWorld: true);
                s.obj.SetActive(false);
            });
        }
    }

    /// <summary>Tells the pool when its copy leaves the hierarchy's active set, so the pool can list it as free.</summary>
    internal sealed class PooledCopy : Component
    {
        private readonly PoolingSystem pool;
        internal readonly int entry;
        internal bool listedFree;

        internal PooledCopy(PoolingSystem pool, int entry)
        {
            this.pool = pool;
            this.entry = entry;
        }

        protected override void OnDisabled() => pool.Freed(this);

        protected override void OnDestroyed() => pool.Lost(this);
    }

    /// <summary>Registers itself as the global effect spawner.</summary>
    public sealed class VFXSpawner : Component
    {
        private static readonly RuntimeStatic<VFXSpawner> s_instance = new();

        /// <summary>The spawner registered first and still alive (of the running code's runtime).</summary>
        public static VFXSpawner? Instance
        {
            get => s_instance.Value;
            set => s_instance.Value = value;
        }

        protected override void OnCreated()
        {
            if (!IsAlive(s_instance.Get(Runtime))) s_instance.Set(Runtime, this);
        }
    }

    /// <summary>Deactivates a pooled effect once it has played, so the pool can hand it out again.</summary>
    public sealed class EffectLifetime : Component
    {
        public float Seconds = 1f;

        protected override void OnEnabled() =>
            Runtime.DelayedCalls.Schedule(this, Seconds, static c => c.SceneObject.SetActive(false), endWhenDisabled: true);
    }
}
