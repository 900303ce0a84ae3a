using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Contact detection and overlap queries over the enabled colliders.
/// <para>
/// Each physics step rebuilds every collider's world shape, finds the overlapping pairs (sweep and
/// prune along the axis where the colliders are most spread out, then an exact test) and compares
/// them with the previous step's pairs. A pair with a trigger in it is a trigger contact, two solid
/// colliders make a collision contact; colliders of the same scene object never pair. Moments go to
/// the active <see cref="ITriggerContact"/> or <see cref="ICollisionContact"/> components of both
/// objects, each side getting the other collider (solid contacts: a <see cref="Collision"/> record
/// with the other collider, a contact point and the normal towards the receiver): first every
/// end, then every begin, then every continue, each group in the order of the pair's collider ids
/// (ids follow the order colliders were enabled in).
/// </para>
/// <para>
/// A collider that is disabled, deactivated or destroyed leaves the world at once; its contacts
/// end in the next physics step, delivered like any other end. Its own object's components get that
/// end only if they are still active (a disabled collider on an active object: yes; a deactivated
/// or destroyed object: no). Disabling and enabling a collider again between two steps ends its
/// contacts and begins them anew.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<Pair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<Collider> ById = static (a, b) => a.contactId.CompareTo(b.contactId);

    private readonly List<Collider> _colliders = [];
    private List<Pair> _previous = [];
    private List<Pair> _current = [];
    private readonly List<ContactEvent> _events = [];
    private float[] _sweepKeys = new float[64];
    private int[] _sweepOrder = new int[64];
    private float[] _sweepMax = new float[64];
    private readonly List<int>[] _buckets = CreateBuckets();
    private readonly List<Collider>[] _layerLists = CreateLists();
    private readonly List<Collider> _enabledSinceStep = [];
    private bool _layerListsStale = true;
    private int _nextContactId;
    private readonly PhysicsLayers _layers;
    private readonly EngineRuntime _runtime;

    private static List<int>[] CreateBuckets()
    {
        var buckets = new List<int>[PhysicsLayers.Count];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = [];
        return buckets;
    }

    private static List<Collider>[] CreateLists()
    {
        var lists = new List<Collider>[PhysicsLayers.Count];
        for (int i = 0; i < lists.Length; i++) lists[i] = [];
        return lists;
    }

    internal PhysicsWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        _layers = runtime.Layers;
        runtime.Lifecycle.Enabled += OnComponentEnabled;
        runtime.Lifecycle.Disabled += OnComponentDisabled;
    }

    /// <summary>Colliders currently taking part.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts found by the last physics step.</summary>
    public int ContactCount => _previous.Count;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders, triggers included,
    /// whose object's layer is in <paramref name="layerMask"/> and that overlap the box; in the order
    /// the colliders were enabled. Shapes are taken from the transforms as they are now. Returns the count.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var query = WorldShape.Box(center, rotation, halfExtents);
        if (_layerListsStale)
        {
            // Layers changed since the last step: the per-layer lists cannot be trusted, look at all.
            var colliders = _colliders;
            for (int i = 0; i < colliders.Count; i++) TestQuery(colliders[i], query, layerMask, results);
        }
        else
        {
            // Only the colliders on the asked layers, as the last step sorted them, and those enabled since.
            for (int layer = 0; layer < PhysicsLayers.Count; layer++)
            {
                if ((layerMask & (1 << layer)) == 0) continue;
                var list = _layerLists[layer];
                for (int i = 0; i < list.Count; i++) TestQuery(list[i], query, layerMask, results);
            }
            for (int i = 0; i < _enabledSinceStep.Count; i++) TestQuery(_enabledSinceStep[i], query, layerMask, results);
        }
        if (results.Count > 1) results.Sort(ById);
        return results.Count;
    }

    private static void TestQuery(Collider c, in WorldShape query, int layerMask, List<Collider> results)
    {
        if (c.slot < 0) return; // disabled since the last step
        int layer = c.SceneObject.Layer;
        if ((uint)layer >= PhysicsLayers.Count || (layerMask & (1 << layer)) == 0) return;
        c.UpdateShape();
        if (query.BoundsOverlap(c.shape) && ShapeOverlap.Test(query, c.shape) && !results.Contains(c)) results.Add(c);
    }

    internal void LayerChanged() => _layerListsStale = true;

    /// <summary>As the list overload, returning a new array.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask)
    {
        var results = new List<Collider>();
        OverlapBox(center, halfExtents, rotation, layerMask, results);
        return [.. results];
    }

    /// <summary>Finds the contacts of this step and delivers their begin, continue and end moments.</summary>
    internal void Step()
    {
        FindPairs(_current);
        _layerListsStale = false;
        _enabledSinceStep.Clear();
        _current.Sort(ByKey);
        Compare(_previous, _current, _events);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        try
        {
            Deliver(Phase.End);
            Deliver(Phase.Begin);
            Deliver(Phase.Continue);
        }
        finally
        {
            _events.Clear();
        }
    }

    private void FindPairs(List<Pair> pairs)
    {
        var colliders = _colliders;
        int n = colliders.Count;
        if (_sweepKeys.Length < n)
        {
            int size = Math.Max(n, _sweepKeys.Length * 2);
            _sweepKeys = new float[size];
            _sweepOrder = new int[size];
        }

        // Sweep along the axis with the widest spread of centres: a long strip sorts along its length.
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            c.UpdateShape();
            var mid = (c.shape.Min + c.shape.Max) * 0.5f;
            sx += mid.X; sy += mid.Y; sz += mid.Z;
            qx += (double)mid.X * mid.X; qy += (double)mid.Y * mid.Y; qz += (double)mid.Z * mid.Z;
        }
        double inv = n > 0 ? 1.0 / n : 0;
        double vx = qx - sx * sx * inv, vy = qy - sy * sy * inv, vz = qz - sz * sz * inv;
        int axis = vx >= vy ? (vx >= vz ? 0 : 2) : (vy >= vz ? 1 : 2);

        var keys = _sweepKeys;
        var order = _sweepOrder;
        for (int i = 0; i < n; i++)
        {
            keys[i] = AxisValue(colliders[i].shape.Min, axis);
            order[i] = i;
        }
        Array.Sort(keys, order, 0, n);

        // Split the sorted order by layer (each bucket stays sorted), then sweep only the pairs of
        // layers that make contacts: runners that pass through each other cost nothing per pair.
        if (_sweepMax.Length < n) _sweepMax = new float[_sweepKeys.Length];
        var max = _sweepMax;
        for (int k = 0; k < PhysicsLayers.Count; k++)
        {
            _buckets[k].Clear();
            _layerLists[k].Clear();
        }
        for (int i = 0; i < n; i++)
        {
            int index = order[i];
            var c = colliders[index];
            keys[i] = AxisValue(c.shape.Min, axis);
            max[i] = AxisValue(c.shape.Max, axis);
            int layer = c.SceneObject.Layer;
            int bucket = (uint)layer < PhysicsLayers.Count ? layer : 0;
            _buckets[bucket].Add(i);
            _layerLists[bucket].Add(c);
        }

        var layers = _layers;
        for (int la = 0; la < PhysicsLayers.Count; la++)
        {
            var a = _buckets[la];
            if (a.Count == 0) continue;
            if (layers.Contacts(la, la)) SweepWithin(a, pairs);
            for (int lb = la + 1; lb < PhysicsLayers.Count; lb++)
            {
                var b = _buckets[lb];
                if (b.Count == 0 || !layers.Contacts(la, lb)) continue;
                SweepAcross(a, b, pairs);
                SweepAcross(b, a, pairs, strictlyAfter: true);
            }
        }
    }

    // Bucket entries are positions in the sorted order; keys[p] is the start, _sweepMax[p] the end.
    private void SweepWithin(List<int> bucket, List<Pair> pairs)
    {
        var keys = _sweepKeys;
        for (int i = 0; i < bucket.Count; i++)
        {
            int p = bucket[i];
            float end = _sweepMax[p];
            for (int j = i + 1; j < bucket.Count && keys[bucket[j]] <= end; j++) TestPair(p, bucket[j], pairs);
        }
    }

    /// <summary>Every pair whose <paramref name="b"/> side starts inside the <paramref name="a"/> side
    /// (at or after its start, or strictly after it): the two directions together find each pair once.</summary>
    private void SweepAcross(List<int> a, List<int> b, List<Pair> pairs, bool strictlyAfter = false)
    {
        var keys = _sweepKeys;
        for (int i = 0; i < a.Count; i++)
        {
            int p = a[i];
            float start = keys[p], end = _sweepMax[p];
            int lo = 0, hi = b.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                float k = keys[b[mid]];
                if (strictlyAfter ? k <= start : k < start) lo = mid + 1;
                else hi = mid;
            }
            for (int j = lo; j < b.Count && keys[b[j]] <= end; j++) TestPair(p, b[j], pairs);
        }
    }

    private void TestPair(int p, int q, List<Pair> pairs)
    {
        var a = _colliders[_sweepOrder[p]];
        var b = _colliders[_sweepOrder[q]];
        if (!a.shape.BoundsOverlap(b.shape)) return;
        if (ReferenceEquals(a.SceneObject, b.SceneObject)) return;
        if (!ShapeOverlap.Test(a.shape, b.shape)) return;
        pairs.Add(Pair.Of(a, b));
    }

    /// <summary>Merges two key-sorted pair lists into end, begin and continue events.</summary>
    private static void Compare(List<Pair> previous, List<Pair> current, List<ContactEvent> events)
    {
        int i = 0, j = 0;
        while (i < previous.Count || j < current.Count)
        {
            if (j == current.Count || (i < previous.Count && previous[i].Key < current[j].Key))
            {
                events.Add(new ContactEvent(Phase.End, previous[i++]));
            }
            else if (i == previous.Count || current[j].Key < previous[i].Key)
            {
                events.Add(new ContactEvent(Phase.Begin, current[j++]));
            }
            else
            {
                var before = previous[i++];
                var now = current[j++];
                if (before.Trigger == now.Trigger)
                {
                    events.Add(new ContactEvent(Phase.Continue, now));
                }
                else
                {
                    // A collider switched between trigger and solid: the old kind of contact ends.
                    events.Add(new ContactEvent(Phase.End, before));
                    events.Add(new ContactEvent(Phase.Begin, now));
                }
            }
        }
    }

    private void Deliver(Phase phase)
    {
        var events = _events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Phase != phase) continue;
            DeliverTo(e.Pair.A, e.Pair.B, phase, e.Pair.Trigger);
            DeliverTo(e.Pair.B, e.Pair.A, phase, e.Pair.Trigger);
        }
    }

    private static void DeliverTo(Collider self, Collider other, Phase phase, bool trigger)
    {
        var components = self.SceneObject.Components;
        int count = components.Count;
        Collision collision = default;
        bool collisionMade = false;
        // Handlers may add components or switch them off: walk the ones present now, skip inactive ones.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (trigger)
            {
                if (c is not ITriggerContact t) continue;
                switch (phase)
                {
                    case Phase.Begin: t.OnTriggerBegin(other); break;
                    case Phase.Continue: t.OnTriggerContinue(other); break;
                    default: t.OnTriggerEnd(other); break;
                }
            }
            else
            {
                if (c is not ICollisionContact h) continue;
                if (!collisionMade)
                {
                    // Shapes as this step saw them; for an end, as they were when last seen.
                    ContactGeometry.Compute(self.shape, other.shape, out var point, out var normal);
                    collision = new Collision(other, self, point, normal);
                    collisionMade = true;
                }
                switch (phase)
                {
                    case Phase.Begin: h.OnCollisionBegin(collision); break;
                    case Phase.Continue: h.OnCollisionContinue(collision); break;
                    default: h.OnCollisionEnd(collision); break;
                }
            }
        }
    }

    private void OnComponentEnabled(Component component)
    {
        if (component is not Collider c || c.slot >= 0) return;
        c.slot = _colliders.Count;
        c.contactId = ++_nextContactId;
        _colliders.Add(c);
        _enabledSinceStep.Add(c);
    }

    private void OnComponentDisabled(Component component)
    {
        if (component is not Collider c || c.slot < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.slot] = moved;
        moved.slot = c.slot;
        _colliders.RemoveAt(last);
        c.slot = -1;
    }

    private static float AxisValue(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private enum Phase : byte
    {
        Begin,
        Continue,
        End,
    }

    private readonly record struct ContactEvent(Phase Phase, Pair Pair);

    /// <summary>Two overlapping colliders; <see cref="A"/> has the lower id, and the key orders pairs by both ids.</summary>
    private readonly record struct Pair(long Key, Collider A, Collider B, bool Trigger)
    {
        public static Pair Of(Collider x, Collider y)
        {
            if (x.contactId > y.contactId) (x, y) = (y, x);
            long key = ((long)x.contactId << 32) | (uint)y.contactId;
            return new Pair(key, x, y, x.IsTrigger || y.IsTrigger);
        }
    }
}
