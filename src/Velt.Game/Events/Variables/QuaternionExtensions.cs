using System.Numerics;

namespace Tessera;

public static class QuaternionExtensions
{
    /// <summary>(x, y, z, w), not normalised.</summary>
    public static Vector4 ToVector4(this Quaternion quaternion) => new(quaternion.X, quaternion.Y, quaternion.Z, quaternion.W);
}

public static class Vector4Extensions
{
    /// <summary>The quaternion of the four components in the same order, not normalised.</summary>
    public static Quaternion ToQuaternion(this Vector4 vector) => new(vector.X, vector.Y, vector.Z, vector.W);
}
