using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Contact detection and overlap queries over the enabled colliders.
/// <para>
/// Each physics step brings the world shapes of the colliders that moved up to date, finds the
/// overlapping pairs (sweep and prune, see PhysicsWorld.Sweep.cs, then an exact test) and compares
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
/// end in the next physics step, delivered like any other end. A continue moment goes only to
/// objects that have a component which implements one: a crowd standing in a trigger costs nothing. Its own object's components get that
/// end only if they are still active (a disabled collider on an active object: yes; a deactivated
/// or destroyed object: no). Disabling and enabling a collider again between two steps ends its
/// contacts and begins them anew.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<Collider> ById = static (a, b) => a.contactId.CompareTo(b.contactId);

    private readonly List<Collider> _colliders = [];
    private Pair[] _previous = new Pair[64];
    private int _previousCount;
    private Pair[] _current = new Pair[64];
    private long[] _currentKeys = new long[64];
    private int _currentCount;
    private readonly List<ContactEvent> _events = [];
    private int _nextContactId;
    private readonly PhysicsLayers _layers;
    private readonly EngineRuntime _runtime;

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
    public int ContactCount => _previousCount;

    /// <summary>Finds the contacts of this step and delivers their begin, continue and end moments.</summary>
    internal void Step()
    {
        RefreshMoved();
        _currentCount = 0;
        FindPairs();
        if (_currentCount > 1) Array.Sort(_currentKeys, _current, 0, _currentCount);
        Compare(_previous, _previousCount, _current, _currentCount, _events);
        (_previous, _current) = (_current, _previous);
        _previousCount = _currentCount;
        _currentCount = 0;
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

    private void AddPair(Collider a, Collider b)
    {
        if (_currentCount == _current.Length || _currentCount == _currentKeys.Length)
        {
            int size = Math.Max(_current.Length, _currentKeys.Length) * 2;
            Array.Resize(ref _current, size);
            Array.Resize(ref _currentKeys, size);
        }
        var pair = Pair.Of(a, b);
        _current[_currentCount] = pair;
        _currentKeys[_currentCount++] = pair.Key;
    }

    /// <summary>Merges two key-sorted pair lists into end, begin and continue events.</summary>
    private static void Compare(Pair[] previous, int previousCount, Pair[] current, int currentCount, List<ContactEvent> events)
    {
        int i = 0, j = 0;
        while (i < previousCount || j < currentCount)
        {
            if (j == currentCount || (i < previousCount && previous[i].Key < current[j].Key))
            {
                events.Add(new ContactEvent(Phase.End, previous[i++]));
            }
            else if (i == previousCount || current[j].Key < previous[i].Key)
            {
                events.Add(new ContactEvent(Phase.Begin, current[j++]));
            }
            else
            {
                var before = previous[i++];
                var now = current[j++];
                if (before.Trigger == now.Trigger)
                {
                    if (ContactListeners.WantsContinue(now.A.SceneObject) || ContactListeners.WantsContinue(now.B.SceneObject))
                    {
                        events.Add(new ContactEvent(Phase.Continue, now));
                    }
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
        c.shapeStale = true;
        _colliders.Add(c);
        _enabledSinceStep.Add(c);
        NoteMoved(c.SceneObject);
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
        if (c.swept)
        {
            c.swept = false;
            _sweepHoles = true;
        }
    }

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
