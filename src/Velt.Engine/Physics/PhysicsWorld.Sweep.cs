namespace Velt.Engine;

/// <summary>
/// The broadphase: one list per layer of the colliders sorted by where their bounds start along one
/// axis, kept from step to step. Runners move a little each step, so the last order needs only a few
/// swaps (an insertion sort) rather than a sort from scratch. The axis is the one where the colliders'
/// centres are most spread out: a crowd lined up at the start spreads across the road, the same crowd
/// running spreads along it, so the spread is looked at again every few steps and the lists are sorted
/// anew only when another axis has clearly become the better one (or the layers changed). Only the
/// colliders that moved since the last step get new shapes.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly SweepList[] _sweeps = CreateSweeps();
    private readonly SweepIds _sweepIds = new();
    private readonly List<Collider> _enabledSinceStep = [];
    // The colliders of the objects that moved since the last step (each object's once).
    private readonly List<Collider> _moved = [];
    private int _moveStamp = 1;
    private const int AxisCheckSteps = 16;
    private int _axis = 2;
    private int _axisChosenAt = -1;
    private int _stepsSinceAxisCheck;
    private bool _sweepStale = true;
    private bool _sweepHoles;

    private static SweepList[] CreateSweeps()
    {
        var lists = new SweepList[PhysicsLayers.Count];
        for (int i = 0; i < lists.Length; i++) lists[i] = new SweepList();
        return lists;
    }

    internal void LayerChanged() => _sweepStale = true;

    /// <summary>
    /// Takes the colliders that left the world out of the sweep lists now rather than at the next
    /// step, so an unloaded scene's colliders are not held there (their last contacts still end then).
    /// </summary>
    internal void DropDeparted()
    {
        if (!_sweepHoles) return;
        foreach (var list in _sweeps) list.DropUnswept(_sweepIds);
        _sweepHoles = false;
        _enabledSinceStep.RemoveAll(static c => c.slot < 0);
        _moved.RemoveAll(static c =>
        {
            if (c.slot >= 0) return false;
            c.movedStamp = 0; // noted again should it ever come back
            return true;
        });
    }

    /// <summary>
    /// The object's transform, or the shape of one of its colliders, changed: its colliders' world
    /// shapes are rebuilt when next needed, and queries test it apart from the sorted lists.
    /// </summary>
    internal void NoteMoved(SceneObject obj)
    {
        var colliders = obj.colliders;
        int stamp = _moveStamp;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            c.shapeStale = true;
            if (c.movedStamp == stamp) continue;
            c.movedStamp = stamp;
            _moved.Add(c);
        }
    }

    private void RefreshMoved()
    {
        var moved = _moved;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.slot < 0) continue;
            c.UpdateShape();
            _sweepIds.Update(c, _stepStamp);
        }
        moved.Clear();
        _moveStamp++;
    }

    private void FindPairs()
    {
        int n = _colliders.Count;
        // Far more or far fewer colliders than when the axis was chosen: choose again.
        if (n > (2 * _axisChosenAt) + 32 || (2 * n) + 32 < _axisChosenAt) _sweepStale = true;
        if (!_sweepStale && ++_stepsSinceAxisCheck >= AxisCheckSteps)
        {
            _stepsSinceAxisCheck = 0;
            Spread(out double vx, out double vy, out double vz);
            int best = BestAxis(vx, vy, vz);
            double current = _axis == 0 ? vx : _axis == 1 ? vy : vz;
            double better = best == 0 ? vx : best == 1 ? vy : vz;
            if (best != _axis && better > current * 1.5) _sweepStale = true;
        }
        if (_sweepStale) Rebuild();
        else Update();

        var layers = _layers;
        var sweeps = _sweeps;
        for (int la = 0; la < PhysicsLayers.Count; la++)
        {
            var a = sweeps[la];
            if (a.Count == 0) continue;
            if (layers.Contacts(la, la)) SweepWithin(a);
            for (int lb = la + 1; lb < PhysicsLayers.Count; lb++)
            {
                var b = sweeps[lb];
                if (b.Count == 0 || !layers.Contacts(la, lb)) continue;
                SweepAcross(a, b, strictlyAfter: false);
                SweepAcross(b, a, strictlyAfter: true);
            }
        }
    }

    private void Rebuild()
    {
        var colliders = _colliders;
        int n = colliders.Count;
        for (int i = 0; i < n; i++) colliders[i].UpdateShape();
        Spread(out double vx, out double vy, out double vz);
        _axis = BestAxis(vx, vy, vz);
        _axisChosenAt = n;
        _stepsSinceAxisCheck = 0;

        foreach (var list in _sweeps) list.Clear();
        _sweepIds.Reset();
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            c.swept = true;
            _sweeps[LayerOf(c)].Add(_sweepIds.Take(c, _stepStamp));
        }
        foreach (var list in _sweeps)
        {
            list.Refresh(_axis, _sweepIds);
            list.SortFully();
        }
        _enabledSinceStep.Clear();
        _sweepStale = false;
        _sweepHoles = false;
    }

    /// <summary>How spread out the colliders' centres are along each axis (sums of squared distances from the mean).</summary>
    private void Spread(out double vx, out double vy, out double vz)
    {
        var colliders = _colliders;
        int n = colliders.Count;
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var shape = ref colliders[i].shape;
            var mid = (shape.Min + shape.Max) * 0.5f;
            sx += mid.X; sy += mid.Y; sz += mid.Z;
            qx += (double)mid.X * mid.X; qy += (double)mid.Y * mid.Y; qz += (double)mid.Z * mid.Z;
        }
        double inv = n > 0 ? 1.0 / n : 0;
        vx = qx - sx * sx * inv;
        vy = qy - sy * sy * inv;
        vz = qz - sz * sz * inv;
    }

    private static int BestAxis(double vx, double vy, double vz) => vx >= vy ? (vx >= vz ? 0 : 2) : (vy >= vz ? 1 : 2);

    private void Update()
    {
        if (_sweepHoles)
        {
            foreach (var list in _sweeps) list.DropUnswept(_sweepIds);
            _sweepHoles = false;
        }
        var added = _enabledSinceStep;
        for (int i = 0; i < added.Count; i++)
        {
            var c = added[i];
            if (c.slot < 0 || c.swept) continue;
            c.swept = true;
            _sweeps[LayerOf(c)].Add(_sweepIds.Take(c, _stepStamp));
        }
        added.Clear();
        foreach (var list in _sweeps)
        {
            if (list.Count == 0) continue;
            list.Refresh(_axis, _sweepIds);
            list.SortFromLast();
        }
    }

    private static int LayerOf(Collider c)
    {
        int layer = c.SceneObject.Layer;
        return (uint)layer < PhysicsLayers.Count ? layer : 0;
    }

    private void SweepWithin(SweepList list)
    {
        var e = list.Items;
        var bounds = _sweepIds.Bounds;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            float end = e[i].Max;
            int a = e[i].Id;
            for (int j = i + 1; j < n && e[j].Min <= end; j++)
            {
                int b = e[j].Id;
                if (bounds[a].Overlaps(bounds[b])) TestPair(a, b);
            }
        }
    }

    /// <summary>Every pair whose <paramref name="b"/> side starts inside the <paramref name="a"/> side
    /// (at or after its start, or strictly after it): the two directions together find each pair once.</summary>
    private void SweepAcross(SweepList a, SweepList b, bool strictlyAfter)
    {
        // A crowd against a few obstacles: looking up around each of the few beats walking the crowd.
        if (a.Count > 4 * (b.Count + 4)) SweepAcrossFromFew(a, b, strictlyAfter);
        else SweepAcrossMerged(a, b, strictlyAfter);
    }

    /// <summary>Both lists are sorted by start, so where b's candidates begin only moves forward: one
    /// merge-like walk, not a search per entry.</summary>
    private void SweepAcrossMerged(SweepList a, SweepList b, bool strictlyAfter)
    {
        var ea = a.Items;
        var eb = b.Items;
        var bounds = _sweepIds.Bounds;
        int na = a.Count, nb = b.Count;
        int first = 0;
        for (int i = 0; i < na; i++)
        {
            float start = ea[i].Min, end = ea[i].Max;
            if (strictlyAfter)
            {
                while (first < nb && eb[first].Min <= start) first++;
            }
            else
            {
                while (first < nb && eb[first].Min < start) first++;
            }
            if (first == nb) break;
            int c = ea[i].Id;
            for (int j = first; j < nb && eb[j].Min <= end; j++)
            {
                int d = eb[j].Id;
                if (bounds[c].Overlaps(bounds[d])) TestPair(c, d);
            }
        }
    }

    /// <summary>The same pairs, found from each of b's entries: the a entries whose span holds its start
    /// begin at most a's longest extent before it.</summary>
    private void SweepAcrossFromFew(SweepList a, SweepList b, bool strictlyAfter)
    {
        var ea = a.Items;
        var eb = b.Items;
        var bounds = _sweepIds.Bounds;
        int na = a.Count;
        // A little slack so rounding in the extent cannot drop an entry; the test below is exact.
        float reach = (a.MaxExtent * 1.0001f) + 1e-4f;
        for (int j = 0; j < b.Count; j++)
        {
            float start = eb[j].Min;
            int d = eb[j].Id;
            float from = start - reach - (MathF.Abs(start) * 1e-6f);
            for (int i = a.FirstAtOrAfter(from); i < na; i++)
            {
                float min = ea[i].Min;
                if (strictlyAfter ? min >= start : min > start) break;
                if (ea[i].Max < start) continue;
                int c = ea[i].Id;
                if (bounds[c].Overlaps(bounds[d])) TestPair(c, d);
            }
        }
    }

    /// <summary>
    /// Two colliders whose bounds overlap. When neither shape changed since the last step (nor the
    /// layers' contacts), last step's answer stands: a crowd standing at the finish or queued at an
    /// obstacle costs a lookup per pair, not an exact test.
    /// </summary>
    private void TestPair(int idA, int idB)
    {
        var ids = _sweepIds;
        int step = _stepStamp;
        if (_carryPairs && ids.ChangedAt[idA] != step && ids.ChangedAt[idB] != step)
        {
            int x = ids.ContactIds[idA], y = ids.ContactIds[idB];
            int i = _previous.Find(x < y ? ContactPair.KeyOf(x, y) : ContactPair.KeyOf(y, x));
            if (i >= 0)
            {
                var carried = _previous.Items[i];
                carried.Carried = i;
                _current.Add(carried);
            }
            return;
        }
        var a = ids.Collider(idA);
        var b = ids.Collider(idB);
        if (ReferenceEquals(a.SceneObject, b.SceneObject)) return;
        if (!ShapeOverlap.Test(a.shape, b.shape)) return;
        AddPair(a, b);
    }
}
