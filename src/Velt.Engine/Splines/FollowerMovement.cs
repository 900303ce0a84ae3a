using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// The spline followers of a runtime and the state their movement step reads and writes, one entry
/// each in one array. A crowd's followers are thousands of objects far apart in memory; the step
/// touches only this array and the transforms it moves.
/// </summary>
/// <remarks>
/// A follower gets its entry when first enabled (or when a <see cref="SplineFollowerSlot"/> is first
/// asked of it) and keeps it, at the same index, until it is destroyed; the enabled ones are walked
/// in the order they were enabled, as a moment list would walk them. The step calls no outside code,
/// so nothing joins or leaves while it walks. A disabled follower leaves a gap in the order, closed up
/// (keeping the order) once gaps make up a good part of it.
/// </remarks>
internal sealed class FollowerMovement
{
    /// <summary>What one follower's step needs. A follower keeps its own copy while it has no entry.</summary>
    internal struct State
    {
        public SplinePath? Spline;
        public Transform? Transform;
        public double Progress;
        public Vector2 Offset;
        public float Speed;
        public int PlacedVersion;
        public bool Follow;
        public bool ApplyRotation;
    }

    private State[] _states = new State[16];
    private SplineFollower?[] _owners = new SplineFollower?[16];
    // Where each entry stands in the walk order (-1: not enabled), and how often its index was reused.
    private int[] _orderAt = new int[16];
    private int[] _generation = new int[16];
    private int _entries;
    private readonly Stack<int> _free = new();

    private int[] _order = new int[16];
    private int _count;
    private int _gaps;

    public int Count => _count - _gaps;

    internal ref State StateAt(int entry) => ref _states[entry];

    internal int GenerationOf(int entry) => _generation[entry];

    /// <summary>Gives the follower an entry, filled from its own state, if it has none yet.</summary>
    public void Claim(SplineFollower follower)
    {
        if (follower.entry >= 0) return;
        int entry;
        if (_free.Count > 0) entry = _free.Pop();
        else
        {
            if (_entries == _states.Length)
            {
                int capacity = _entries * 2;
                Array.Resize(ref _states, capacity);
                Array.Resize(ref _owners, capacity);
                Array.Resize(ref _orderAt, capacity);
                Array.Resize(ref _generation, capacity);
            }
            entry = _entries++;
        }
        _states[entry] = follower.own;
        _states[entry].Transform = follower.Transform;
        _owners[entry] = follower;
        _orderAt[entry] = -1;
        follower.movement = this;
        follower.entry = entry;
    }

    /// <summary>The follower is destroyed: its state goes back to it and its entry is free for another.</summary>
    public void Release(SplineFollower follower)
    {
        int entry = follower.entry;
        if (entry < 0) return;
        if (_orderAt[entry] >= 0) Remove(follower);
        follower.own = _states[entry];
        follower.entry = -1;
        _states[entry] = default;
        _owners[entry] = null;
        _generation[entry]++;
        _free.Push(entry);
    }

    /// <summary>One movement step for every enabled follower, in order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float stepSeconds)
    {
        var states = _states;
        var order = _order;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            int entry = order[i];
            if (entry < 0) continue;
            ref var s = ref states[entry];
            var spline = s.Spline;
            if (!EngineObject.IsAlive(spline)) continue;
            if (!s.Follow)
            {
                // Stand still, but stay on the path if its points were edited under us.
                if (spline.Version != s.PlacedVersion) Place(ref s, s.Transform!);
                continue;
            }
            float length = spline.Length;
            if (length > 0 && s.Speed != 0)
            {
                double next = s.Progress + (s.Speed * (double)stepSeconds / length);
                s.Progress = spline.IsLoop ? next - Math.Floor(next) : Math.Clamp(next, 0, 1);
            }
            Place(ref s, s.Transform!);
        }
    }

    /// <summary>Puts the object where the state says along its path.</summary>
    public static void Place(ref State s, Transform transform)
    {
        var spline = s.Spline;
        if (!EngineObject.IsAlive(spline)) return;
        var sample = spline.Evaluate(s.Progress);
        transform.Position = sample.Position + (sample.Right * s.Offset.X) + (sample.Up * s.Offset.Y);
        if (s.ApplyRotation) transform.Rotation = sample.Rotation;
        s.PlacedVersion = spline.Version;
    }

    public void Add(SplineFollower follower)
    {
        Claim(follower);
        int entry = follower.entry;
        // In the order once; joining again moves nothing.
        if (_orderAt[entry] >= 0) return;
        if (_count == _order.Length) Array.Resize(ref _order, _count * 2);
        _orderAt[entry] = _count;
        _order[_count++] = entry;
    }

    public void Remove(SplineFollower follower)
    {
        int entry = follower.entry;
        if (entry < 0 || _orderAt[entry] < 0) return;
        _order[_orderAt[entry]] = -1;
        _orderAt[entry] = -1;
        _gaps++;
        if (_gaps > 16 && _gaps * 4 > _count) Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            int entry = _order[i];
            if (entry < 0) continue;
            _order[kept] = entry;
            _orderAt[entry] = kept;
            kept++;
        }
        _count = kept;
        _gaps = 0;
    }
}

/// <summary>
/// Where a spline follower's step state lives while the follower exists: a system that sets the
/// speeds of a whole crowd every step, or reads their progress, goes through it without visiting each follower object.
/// Once the follower is destroyed the slot is no longer valid: it reads 0 and ignores writes.
/// </summary>
public readonly struct SplineFollowerSlot
{
    private readonly FollowerMovement? _movement;
    private readonly int _entry;
    private readonly int _generation;

    internal SplineFollowerSlot(FollowerMovement movement, int entry)
    {
        _movement = movement;
        _entry = entry;
        _generation = movement.GenerationOf(entry);
    }

    /// <summary>False for a default slot and once the follower is destroyed.</summary>
    public bool IsValid => _movement is not null && _movement.GenerationOf(_entry) == _generation;

    /// <summary>The follower's <see cref="SplineFollower.Progress"/>.</summary>
    public double Progress => IsValid ? _movement!.StateAt(_entry).Progress : 0;

    /// <summary>The follower's <see cref="SplineFollower.FollowSpeed"/>.</summary>
    public float FollowSpeed
    {
        get => IsValid ? _movement!.StateAt(_entry).Speed : 0;
        set
        {
            if (IsValid) _movement!.StateAt(_entry).Speed = value;
        }
    }
}
