using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// The space a camera sees, as six inward-facing planes, for leaving out what it cannot see before
/// it reaches the GPU (where the software renderer would transform and clip it for nothing).
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private ViewVolume(in Matrix4x4 viewProjection)
    {
        // Planes from the columns of a row-vector view-projection (clip = v * M), depth from 0 to 1.
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalized(c4 + c1);
        _right = Normalized(c4 - c1);
        _bottom = Normalized(c4 + c2);
        _top = Normalized(c4 - c2);
        _near = Normalized(c3);
        _far = Normalized(c4 - c3);
    }

    /// <summary>What a perspective view sees through a viewport of <paramref name="aspect"/> (width over height).</summary>
    public static ViewVolume Perspective(in ViewPoint view, float aspect)
    {
        var look = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * (MathF.PI / 180f), MathF.Max(aspect, 1e-3f), view.Near, view.Far);
        return new ViewVolume(look * projection);
    }

    /// <summary>The box an orthographic camera sees: <paramref name="span"/> square across, from <paramref name="near"/> to <paramref name="far"/> along its line of sight.</summary>
    public static ViewVolume Orthographic(Vector3 eye, Vector3 target, Vector3 up, float span, float near, float far)
    {
        var look = Matrix4x4.CreateLookAt(eye, target, up);
        var projection = Matrix4x4.CreateOrthographic(span, span, near, far);
        return new ViewVolume(look * projection);
    }

    /// <summary>Whether a sphere reaches into the volume (spheres near a corner may be kept though outside).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalized(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
