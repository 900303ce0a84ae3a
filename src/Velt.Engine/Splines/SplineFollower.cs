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
/// </remarks>
public sealed class SplineFollower : Component, IMovementStep
{
    private SplinePath? _spline;
    private double _progress;
    private Vector2 _offset;
    private bool _progressChosen;
    private int _placedVersion;

    /// <summary>Following on or off; off leaves the object where it is.</summary>
    public bool Follow;

    /// <summary>World units per second along the curve; negative runs back towards the start.</summary>
    public float FollowSpeed;

    /// <summary>Fraction of the path's length at which following starts.</summary>
    public double StartPosition;

    /// <summary>When true the object is turned to look along the path with the path's up.</summary>
    public bool ApplyRotation = true;

    public SplinePath? Spline
    {
        get => _spline;
        set
        {
            _spline = value;
            _progress = ClampStart(StartPosition);
            Place();
        }
    }

    /// <summary>Where the object is on the path, as a fraction of its length from 0 to 1.</summary>
    public double Progress => _progress;

    /// <summary>Distance from the curve: x along the path's right, y along its up. Changing it re-places the object.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Place();
        }
    }

    /// <summary>Puts the object at <paramref name="fraction"/> of the path (clamped to [0, 1]) without advancing.</summary>
    public void SetProgress(double fraction)
    {
        _progress = ClampStart(fraction);
        _progressChosen = true;
        Place();
    }

    protected internal override void OnFirstEnabled()
    {
        if (_progressChosen) return;
        _progress = ClampStart(StartPosition);
        Place();
    }

    public void OnMovementStep(float stepSeconds)
    {
        var spline = _spline;
        if (!IsAlive(spline)) return;
        if (!Follow)
        {
            // Stand still, but stay on the path if its points were edited under us.
            if (spline.Version != _placedVersion) Place();
            return;
        }
        float length = spline.Length;
        if (length > 0 && FollowSpeed != 0)
        {
            double next = _progress + (FollowSpeed * (double)stepSeconds / length);
            _progress = spline.IsLoop ? next - Math.Floor(next) : Math.Clamp(next, 0, 1);
        }
        Place();
    }

    private static double ClampStart(double fraction) => double.IsNaN(fraction) ? 0 : Math.Clamp(fraction, 0, 1);

    private void Place()
    {
        var spline = _spline;
        if (!IsAlive(spline)) return;
        var sample = spline.Evaluate(_progress);
        var transform = Transform;
        transform.Position = sample.Position + (sample.Right * _offset.X) + (sample.Up * _offset.Y);
        if (ApplyRotation) transform.Rotation = sample.Rotation;
        _placedVersion = spline.Version;
    }
}
