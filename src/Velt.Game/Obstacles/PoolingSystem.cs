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
        // Where each entry's next search for a free copy starts: copies come back in about the order
        // they went out, so the one after the last handed out is usually free.
        private int[] nextFree = [];
        private readonly Dictionary<string, int> entryByName = new(StringComparer.Ordinal);
        [Authored, AuthoredRange(0, PoolingItems.MaxAmount)] private int defaultPoolAmount = 10;
        [Authored] private bool poolExpand = true;

        /// <summary>Copies made for each entry, in the order of making (tests and tools).</summary>
        public IReadOnlyList<IReadOnlyList<SceneObject>> PooledItems => pooledItems;

        protected override void OnCreated() => s_instance.Set(Runtime, this);

        protected override void OnFirstEnabled()
        {
            pooledItems = new List<SceneObject>[poolingItems.Length];
            nextFree = new int[poolingItems.Length];
            entryByName.Clear();
            for (int i = 0; i < poolingItems.Length; i++)
            {
                entryByName.TryAdd(poolingItems[i].Template.Name, i);
                pooledItems[i] = [];
                var entry = poolingItems[i];
                int n = entry.Amount > 0 ? entry.Amount : Math.Max(defaultPoolAmount, 0);
                for (int k = 0; k < n; k++) pooledItems[i].Add(MakeCopy(entry.Template));
            }
        }

        private SceneObject MakeCopy(Prefab template)
        {
            var copy = template.Instantiate(SceneObject.Scene, null, active: false);
            copy.Transform.SetParent(Transform, keepWorld: true);
            return copy;
        }

        public SceneObject? GetPooledItem(string itemType)
        {
            // The first entry of that name (the pool is filled when first enabled).
            if (!entryByName.TryGetValue(itemType, out int i) || i >= pooledItems.Length) return null;
            var list = pooledItems[i];
            int start = nextFree[i];
            for (int n = 0; n < list.Count; n++)
            {
                int k = (start + n) % list.Count;
                var copy = list[k];
                // A copy destroyed while it was out (with a parent it was given) is never handed out again.
                if (copy.IsDestroyed)
                {
                    list.RemoveAt(k);
                    if (k < start) start--;
                    n--;
                    continue;
                }
                if (!copy.ActiveInHierarchy)
                {
                    nextFree[i] = k + 1;
                    return copy;
                }
            }
            if (!poolExpand) return null;
            var made = MakeCopy(poolingItems[i].Template);
            list.Add(made);
            nextFree[i] = 0;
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
