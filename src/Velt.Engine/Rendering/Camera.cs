using System.Numerics;

namespace Velt.Engine;

/// <summary>A perspective camera at its object's transform, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>What the screen is cleared to.</summary>
    public ColorRgba BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Width over height of the view; 0 or less follows the window. A fixed aspect is shown inside
    /// the window with bars around it (see <see cref="CameraViewport"/>).
    /// </summary>
    public float Aspect { get; set; }

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>
    /// The camera the game is seen through: the first enabled camera on an active object, walking the
    /// loaded scenes in load order and then the kept objects, each depth first from its roots in
    /// order. The window shows the same one. Null when there is none.
    /// </summary>
    public static Camera? FindMain(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var loaded = runtime.Scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            if (FindIn(loaded[s].RootObjects) is { } found) return found;
        }
        return FindIn(runtime.Scenes.Kept.RootObjects);
    }

    private static Camera? FindIn(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy && FindFrom(roots[i]) is { } found) return found;
        }
        return null;
    }

    private static Camera? FindFrom(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { Enabled: true, IsDestroyed: false } camera) return camera;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed && FindFrom(child) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// The ray from this camera through a point of the window (pixels, y down from the top) on
    /// <paramref name="screen"/>, starting on the near plane. False when the point lies outside the
    /// camera's viewport. Uses the pose and field of view as they are now: after a frame, the ones
    /// the picture was drawn with.
    /// </summary>
    public bool ScreenPointToRay(Vector2 windowPoint, ScreenInfo screen, out Ray ray)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ray = default;
        var view = CameraViewport.Of(this, screen);
        var point = new Vector2(windowPoint.X, screen.Height - windowPoint.Y);
        if (!view.Contains(point)) return false;
        float x = (point.X - view.X) / view.Width * 2f - 1f;
        float y = (point.Y - view.Y) / view.Height * 2f - 1f;
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * (MathF.PI / 360f));
        var t = Transform;
        var forward = t.Forward;
        var up = t.Up;
        // The renderer looks from the position towards forward with this up: its screen right is forward × up.
        var right = Vector3.Cross(forward, up);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        up = Vector3.Cross(right, forward);
        var direction = Vector3.Normalize(forward + right * (x * tanHalf * (view.Width / view.Height)) + up * (y * tanHalf));
        float near = Near > 0 ? Near : 0.3f;
        ray = new Ray(t.Position + direction * (near / Vector3.Dot(direction, forward)), direction);
        return true;
    }
}
