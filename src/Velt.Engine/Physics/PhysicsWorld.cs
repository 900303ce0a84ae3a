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
    // This step's pairs and last step's, swapped after each step; last step's are indexed by key.
    private PairSet _previous = new();
    private PairSet _current = new();
    private bool[] _stayed = new bool[64];
    private readonly PairMoments _ends = new();
    private readonly PairMoments _begins = new();
    private readonly PairMoments _continues = new();
    // Bumped whenever an object's components change, so a pair's listener flag can be carried over.
    private int _listenerVersion;
    private int _comparedAtVersion = -1;
    private int _nextContactId;
    private int _stepStamp;
    private bool _carryPairs;
    private int _contactsVersion = -1;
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
    public int ContactCount => _previous.Count;

    internal void ListenersChanged() => _listenerVersion++;

    /// <summary>Finds the contacts of this step and delivers their begin, continue and end moments.</summary>
    internal void Step()
    {
        _stepStamp++;
        // Last step's pairs stand for colliders that did not change, unless the layers' contacts did.
        _carryPairs = _layers.ContactsVersion == _contactsVersion;
        _contactsVersion = _layers.ContactsVersion;
        RefreshMoved();
        _current.Clear();
        FindPairs();
        Compare();
        (_previous, _current) = (_current, _previous);
        _previous.Index();
        try
        {
            Deliver(_ends, Phase.End);
            Deliver(_begins, Phase.Begin);
            Deliver(_continues, Phase.Continue);
        }
        finally
        {
            _ends.Clear();
            _begins.Clear();
            _continues.Clear();
        }
    }

    private void AddPair(Collider a, Collider b) => _current.Add(ContactPair.Of(a, b));

    /// <summary>
    /// Sorts this step's pairs against last step's into end, begin and continue moments, each group
    /// in key order.
    /// </summary>
    private void Compare()
    {
        var previous = _previous;
        var current = _current;
        if (_stayed.Length < previous.Count) _stayed = new bool[Math.Max(previous.Count, _stayed.Length * 2)];
        var stayed = _stayed;
        Array.Clear(stayed, 0, previous.Count);
        bool flagsValid = _comparedAtVersion == _listenerVersion;
        _comparedAtVersion = _listenerVersion;
        var items = current.Items;
        for (int j = 0; j < current.Count; j++)
        {
            ref var now = ref items[j];
            int i = now.Carried >= 0 ? now.Carried : previous.Find(now.Key);
            if (i < 0)
            {
                now.Listens = Listens(now);
                _begins.Add(now);
                continue;
            }
            stayed[i] = true;
            ref readonly var before = ref previous.Items[i];
            if (before.Trigger != now.Trigger)
            {
                // A collider switched between trigger and solid: the old kind of contact ends.
                _ends.Add(before);
                now.Listens = Listens(now);
                _begins.Add(now);
                continue;
            }
            now.Listens = flagsValid ? before.Listens : Listens(now);
            if (now.Listens) _continues.Add(now);
        }
        var old = previous.Items;
        for (int i = 0; i < previous.Count; i++)
        {
            if (!stayed[i]) _ends.Add(old[i]);
        }
        _ends.SortByKey();
        _begins.SortByKey();
        _continues.SortByKey();
    }

    private static bool Listens(in ContactPair pair) =>
        ContactListeners.WantsContinue(pair.A.SceneObject) || ContactListeners.WantsContinue(pair.B.SceneObject);

    private static void Deliver(PairMoments moments, Phase phase)
    {
        for (int i = 0; i < moments.Count; i++)
        {
            var pair = moments[i];
            DeliverTo(pair.A, pair.B, phase, pair.Trigger);
            DeliverTo(pair.B, pair.A, phase, pair.Trigger);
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
        if (_colliders.Count * PairsPerCollider > _pairRoom && _enablingScenes == 0) ReservePairs(_colliders.Count * PairsPerCollider);
    }

    // While a scene's objects are enabled, the room for pairs is made once at the end for all its
    // colliders, rather than again at every doubling as they join one by one.
    private int _enablingScenes;

    internal void BeginSceneEnable() => _enablingScenes++;

    internal void EndSceneEnable()
    {
        if (--_enablingScenes == 0 && _colliders.Count * PairsPerCollider > _pairRoom) ReservePairs(_colliders.Count * PairsPerCollider);
    }

    // A runner touches an obstacle or a zone, seldom more at once: room for two contacts a collider,
    // made as colliders join (while a race is set up), so the crowd's first pass over the obstacles
    // does not grow the lists step by step.
    private const int PairsPerCollider = 2;
    private int _pairRoom;

    private void ReservePairs(int pairs)
    {
        _pairRoom = Capacity.Doubled(_pairRoom, pairs);
        _previous.EnsureCapacity(_pairRoom);
        _current.EnsureCapacity(_pairRoom);
        _ends.EnsureCapacity(_pairRoom);
        _begins.EnsureCapacity(_pairRoom);
        _continues.EnsureCapacity(_pairRoom);
        if (_stayed.Length < _pairRoom) _stayed = new bool[_pairRoom];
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
}
