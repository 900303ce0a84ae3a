using System.Numerics;

namespace Velt.Engine;

/// <summary>How a spline point's two handles shape the curve around it.</summary>
public enum SplinePointType
{
    /// <summary>The handles mirror each other through the point, so the curve passes it without a kink.
    /// A point whose handles both sit on it gets smooth handles made from its neighbours.</summary>
    Smooth,

    /// <summary>Each handle is used as it is; the curve may turn sharply at the point.</summary>
    Broken,

    /// <summary>The handles are ignored: the curve runs straight into and out of the point.</summary>
    Linear,
}

/// <summary>
/// One point of a spline path. <see cref="TangentIn"/> and <see cref="TangentOut"/> are the positions
/// of the handles before and after the point (not offsets from it), in the same space as
/// <see cref="Position"/>.
/// </summary>
public record struct SplinePoint
{
    public Vector3 Position;
    public Vector3 TangentIn;
    public Vector3 TangentOut;
    public Vector3 Normal;
    public float Size;
    public ColorRgba Color;
    public SplinePointType Type;

    /// <summary>A point at <paramref name="position"/> with both handles on it, the normal straight up,
    /// size 1, opaque white and smooth: the curve through such points is made smooth by the path.</summary>
    public static SplinePoint FromPosition(Vector3 position) => new()
    {
        Position = position,
        TangentIn = position,
        TangentOut = position,
        Normal = Vector3.UnitY,
        Size = 1,
        Color = ColorRgba.White,
        Type = SplinePointType.Smooth,
    };
}
