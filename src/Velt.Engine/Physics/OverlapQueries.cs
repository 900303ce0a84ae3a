using System.Numerics;

namespace Velt.Engine;

/// <summary>Box overlap queries, answered from the broadphase's sorted lists.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled colliders, triggers included,
    /// whose object's layer is in <paramref name="layerMask"/> and that overlap the box; in the order
    /// the colliders were enabled. Shapes are taken from the transforms as they are now. Returns the count.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var query = WorldShape.Box(center, rotation, halfExtents);
        if (_sweepStale)
        {
            // The lists are rebuilt at the next step (layers changed, or none made yet): look at all.
            var colliders = _colliders;
            for (int i = 0; i < colliders.Count; i++) TestQuery(colliders[i], query, layerMask, results);
        }
        else
        {
            float min = Along(query.Min), max = Along(query.Max);
            for (int layer = 0; layer < PhysicsLayers.Count; layer++)
            {
                if ((layerMask & (1 << layer)) == 0) continue;
                var list = _sweeps[layer];
                if (list.Count == 0) continue;
                var e = list.Items;
                // Bounds as the last step sorted them; what moved since is tested below instead.
                for (int i = list.FirstAtOrAfter(min - list.MaxExtent); i < list.Count && e[i].Min <= max; i++)
                {
                    if (e[i].Max < min) continue;
                    var c = _sweepIds.Collider(e[i].Id);
                    if (c.slot < 0 || c.movedStamp == _moveStamp) continue;
                    TestQuery(c, query, layerMask, results);
                }
            }
            var moved = _moved;
            for (int i = 0; i < moved.Count; i++) TestQuery(moved[i], query, layerMask, results);
        }
        if (results.Count > 1) results.Sort(ById);
        return results.Count;
    }

    private float Along(Vector3 v) => _axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static void TestQuery(Collider c, in WorldShape query, int layerMask, List<Collider> results)
    {
        if (c.slot < 0) return; // disabled since the last step
        int layer = c.SceneObject.Layer;
        if ((uint)layer >= PhysicsLayers.Count || (layerMask & (1 << layer)) == 0) return;
        c.UpdateShape();
        if (query.BoundsOverlap(c.shape) && ShapeOverlap.Test(query, c.shape)) results.Add(c);
    }

    /// <summary>As the list overload, returning a new array.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask)
    {
        var results = new List<Collider>();
        OverlapBox(center, halfExtents, rotation, layerMask, results);
        return [.. results];
    }
}
