using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Moves its scene object along a spline path during the movement phase of each physics step.
/// While <see cref="Follow"/> is on, progress advances by <see cref="FollowSpeed"/> world units per
/// second along the curve and stops at the path's end (or at its start for a negative speed); a
/// looping path wraps around instead.
/// </summary>
/// <remarks>
/// Assigning <see cref="Spline"/> (even the same path again) restarts at <see cref="StartPosition"/>
/// and places the object there at once, without advancing. The first enabled moment also starts at
/// <see cref="StartPosition"/>, unless <see cref="SetProgress"/> chose a position before it.
/// From its first enabled moment to its destruction the state the step walks lives in the runtime's movement array.
/// </remarks>
public sealed class SplineFollower : Component
{
    // The state until the runtime gives the follower an entry of its own, and again once destroyed.
    internal FollowerMovement.State own = new() { ApplyRotation = true };
    internal FollowerMovement? movement;
    internal int entry = -1;
    private bool _progressChosen;

    private ref FollowerMovement.State Hot => ref entry < 0 ? ref own : ref movement!.StateAt(entry);

    /// <summary>Where this follower's step state lives, for a system that sets a crowd's speeds each step.</summary>
    public SplineFollowerSlot Slot
    {
        get
        {
            if (IsDestroyed) return default;
            var followers = Runtime.Lifecycle.Followers;
            followers.Claim(this);
            return new SplineFollowerSlot(followers, entry);
        }
    }

    /// <summary>Following on or off; off leaves the object where it is.</summary>
    public bool Follow
    {
        get => Hot.Follow;
        set => Hot.Follow = value;
    }

    /// <summary>World units per second along the curve; negative runs back towards the start.</summary>
    public float FollowSpeed
    {
        get => Hot.Speed;
        set => Hot.Speed = value;
    }

    /// <summary>Fraction of the path's length at which following starts.</summary>
    public double StartPosition;

    /// <summary>When true the object is turned to look along the path with the path's up.</summary>
    public bool ApplyRotation
    {
        get => Hot.ApplyRotation;
        set => Hot.ApplyRotation = value;
    }

    public SplinePath? Spline
    {
        get => Hot.Spline;
        set
        {
            ref var s = ref Hot;
            s.Spline = value;
            s.Progress = ClampStart(StartPosition);
            Place();
        }
    }

    /// <summary>Where the object is on the path, as a fraction of its length from 0 to 1.</summary>
    public double Progress => Hot.Progress;

    /// <summary>Distance from the curve: x along the path's right, y along its up. Changing it re-places the object.</summary>
    public Vector2 Offset
    {
        get => Hot.Offset;
        set
        {
            Hot.Offset = value;
            Place();
        }
    }

    /// <summary>Puts the object at <paramref name="fraction"/> of the path (clamped to [0, 1]) without advancing.</summary>
    public void SetProgress(double fraction)
    {
        Hot.Progress = ClampStart(fraction);
        _progressChosen = true;
        Place();
    }

    protected internal override void OnFirstEnabled()
    {
        if (_progressChosen) return;
        Hot.Progress = ClampStart(StartPosition);
        Place();
    }

    private static double ClampStart(double fraction) => double.IsNaN(fraction) ? 0 : Math.Clamp(fraction, 0, 1);

    private void Place()
    {
        ref var s = ref Hot;
        // Fields may be set before the component has an object: nothing to place until it has a path.
        if (IsAlive(s.Spline)) FollowerMovement.Place(ref s, Transform);
    }
}
