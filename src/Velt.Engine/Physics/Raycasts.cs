using System.Numerics;

namespace Velt.Engine;

/// <summary>Ray casts: what a ray meets among the enabled colliders, triggers included.</summary>
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.contactId.CompareTo(b.Collider.contactId);
    };

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/> whose object's layer
    /// is in <paramref name="layerMask"/>; shapes are taken from the transforms as they are now. A
    /// collider the ray starts inside is not met. Equal distances go to the collider enabled first.
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!TryHit(colliders[i], ray, maxDistance, layerMask, out var h)) continue;
            if (!found || ByDistance(h, hit) < 0)
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>As <see cref="Raycast(in Ray, float, int, out RaycastHit)"/>, every collider met, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(in Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (TryHit(colliders[i], ray, maxDistance, layerMask, out var h)) results.Add(h);
        }
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// What lies under a point of the window (pixels, y down from the top) as the main camera shows
    /// it: the nearest collider on the ray through that point, within the camera's far plane. Nothing
    /// when there is no main camera or the point is outside the camera's view (in the bars of a fixed
    /// aspect).
    /// </summary>
    public bool RaycastFromScreen(Vector2 windowPoint, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.FindMain(_runtime);
        if (camera is null || !camera.ScreenPointToRay(windowPoint, _runtime.Screen, out var ray)) return false;
        return Raycast(ray, camera.Far > 0 ? camera.Far : float.MaxValue, layerMask, out hit);
    }

    private static bool TryHit(Collider c, in Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        int layer = c.SceneObject.Layer;
        if ((uint)layer >= PhysicsLayers.Count || (layerMask & (1 << layer)) == 0) return false;
        c.UpdateShape();
        if (!RayShape.Intersect(ray, c.shape, out float distance, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
        return true;
    }
}
