using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>Where the scene is seen from this frame.</summary>
internal readonly record struct ViewPoint(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far, ColorRgba Background)
{
    public Vector3 Forward => Vector3.Normalize(Target - Position);

    /// <summary>From a camera component: its object's world position and axes, field of view and clip planes.</summary>
    public static ViewPoint FromCamera(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        float near = camera.Near > 0 ? camera.Near : 0.3f;
        float far = camera.Far > near ? camera.Far : near + 1000f;
        return new ViewPoint(position, position + t.Forward, t.Up, Math.Clamp(camera.FieldOfView, 1f, 179f), near, far, camera.BackgroundColor);
    }

    /// <summary>
    /// The chase view used when the scene has no camera: behind and above <paramref name="runner"/>,
    /// looking ahead along its heading; without a runner, from the start of the track (or the world
    /// origin) down +Z.
    /// </summary>
    public static ViewPoint Chase(Transform? runner, SplinePath? track)
    {
        Vector3 at, forward, up = Vector3.UnitY;
        if (runner is not null)
        {
            at = runner.Position;
            forward = runner.Forward;
        }
        else if (track is not null && track.PointCount > 1)
        {
            var start = track.Evaluate(0);
            at = start.Position;
            forward = start.Direction;
        }
        else
        {
            at = Vector3.Zero;
            forward = Vector3.UnitZ;
        }
        // Level the heading so slopes do not tip the view; a vertical heading keeps +Z.
        forward = new Vector3(forward.X, 0, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var eye = at - (forward * 8f) + (up * 6f);
        var target = at + (forward * 8f);
        return new ViewPoint(eye, target, up, 60f, 0.3f, 1000f, Palette.Sky);
    }
}
