using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// The path at one fraction of its length, in world space. <see cref="Direction"/> and
/// <see cref="Up"/> are unit vectors at right angles to each other.
/// </summary>
public readonly record struct SplineSample(
    Vector3 Position,
    Vector3 Direction,
    Vector3 Up,
    float Size,
    ColorRgba Color,
    double Fraction)
{
    /// <summary>The sideways axis: +X of an object that looks along <see cref="Direction"/> with <see cref="Up"/>.</summary>
    public Vector3 Right => Vector3.Cross(Up, Direction);

    /// <summary>The rotation that looks along the path with the path's up.</summary>
    public Quaternion Rotation => Transform.LookRotation(Direction, Up);
}
