using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// The enabled spline followers of a runtime and the state their movement step reads and writes,
/// one entry each in one array walked in the order they were enabled. A crowd's followers are
/// thousands of objects far apart in memory; the step touches only this array and the transforms
/// it moves. Changes made during a walk take effect when it ends; a disabled follower leaves a gap
/// that is closed up (keeping the order) once gaps make up a good part of the array.
/// </summary>
internal sealed class FollowerMovement
{
    /// <summary>What one follower's step needs. A follower keeps its own copy while it is not enabled.</summary>
    internal struct State
    {
        public SplinePath? Spline;
        // Null marks a gap in the array.
        public Transform? Transform;
        public double Progress;
        public Vector2 Offset;
        public float Speed;
        public int PlacedVersion;
        public bool Follow;
        public bool ApplyRotation;
    }

    private SplineFollower?[] _members = new SplineFollower?[16];
    private State[] _states = new State[16];
    private int _count;
    private int _gaps;
    private bool _walking;
    private readonly List<(SplineFollower Follower, bool Add)> _pending = [];

    public int Count => _count - _gaps;

    internal ref State StateAt(int slot) => ref _states[slot];

    public void Add(SplineFollower follower)
    {
        if (_walking) _pending.Add((follower, true));
        else AddNow(follower);
    }

    public void Remove(SplineFollower follower)
    {
        if (_walking) _pending.Add((follower, false));
        else RemoveNow(follower);
    }

    /// <summary>One movement step for every enabled follower, in order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float stepSeconds)
    {
        _walking = true;
        try
        {
            var states = _states;
            int count = _count;
            for (int i = 0; i < count; i++)
            {
                ref var s = ref states[i];
                if (s.Transform is null) continue;
                var spline = s.Spline;
                if (!EngineObject.IsAlive(spline)) continue;
                if (!s.Follow)
                {
                    // Stand still, but stay on the path if its points were edited under us.
                    if (spline.Version != s.PlacedVersion) Place(ref s, s.Transform);
                    continue;
                }
                float length = spline.Length;
                if (length > 0 && s.Speed != 0)
                {
                    double next = s.Progress + (s.Speed * (double)stepSeconds / length);
                    s.Progress = spline.IsLoop ? next - Math.Floor(next) : Math.Clamp(next, 0, 1);
                }
                Place(ref s, s.Transform);
            }
        }
        finally
        {
            _walking = false;
            Apply();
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

    private void AddNow(SplineFollower follower)
    {
        // A member is in the array once; joining again moves nothing.
        if (follower.slot >= 0) return;
        if (_count == _states.Length)
        {
            Array.Resize(ref _states, _count * 2);
            Array.Resize(ref _members, _count * 2);
        }
        int slot = _count++;
        _members[slot] = follower;
        _states[slot] = follower.own;
        _states[slot].Transform = follower.Transform;
        follower.slot = slot;
    }

    private void RemoveNow(SplineFollower follower)
    {
        int slot = follower.slot;
        if (slot < 0) return;
        follower.own = _states[slot];
        follower.slot = -1;
        _members[slot] = null;
        _states[slot] = default;
        _gaps++;
        if (_gaps > 16 && _gaps * 4 > _count) Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var member = _members[i];
            if (member is null) continue;
            if (kept != i)
            {
                _members[kept] = member;
                _states[kept] = _states[i];
                member.slot = kept;
            }
            kept++;
        }
        Array.Clear(_members, kept, _count - kept);
        Array.Clear(_states, kept, _count - kept);
        _count = kept;
        _gaps = 0;
    }

    private void Apply()
    {
        if (_pending.Count == 0) return;
        foreach (var (follower, add) in _pending)
        {
            if (add) AddNow(follower);
            else RemoveNow(follower);
        }
        _pending.Clear();
    }
}
