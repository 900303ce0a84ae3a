using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// One layer's colliders with the start and end of their bounds along the sweep axis, sorted by start.
/// Entries name their collider by its sweep id (see <see cref="SweepIds"/>), not by reference: sorting
/// moves small plain values, and reading bounds touches one compact array rather than every collider.
/// </summary>
internal sealed class SweepList
{
    public SweepEntry[] Items = new SweepEntry[16];
    public int Count;

    /// <summary>The longest extent along the axis: a query starting this far before a box cannot miss what reaches into it.</summary>
    public float MaxExtent;

    public void Clear() => Count = 0;

    public void Add(int id)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
            // Grown with the list, as colliders join: made at the first sort, it was the one
            // allocation of a race's first step.
            _aside = new SweepEntry[Items.Length];
        }
        Items[Count++] = new SweepEntry { Id = id, Min = float.NegativeInfinity, Max = float.NegativeInfinity };
    }

    /// <summary>Drops the entries of colliders that left the world, keeping the order, and frees their ids.</summary>
    public void DropUnswept(SweepIds ids)
    {
        var e = Items;
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!ids.Collider(e[i].Id).swept)
            {
                ids.Free(e[i].Id);
                continue;
            }
            e[kept++] = e[i];
        }
        Count = kept;
    }

    public void Refresh(int axis, SweepIds ids)
    {
        var e = Items;
        var bounds = ids.Bounds;
        float extent = 0;
        for (int i = 0; i < Count; i++)
        {
            ref var entry = ref e[i];
            ref readonly var b = ref bounds[entry.Id];
            (entry.Min, entry.Max) = axis switch
            {
                0 => (b.Min.X, b.Max.X),
                1 => (b.Min.Y, b.Max.Y),
                _ => (b.Min.Z, b.Max.Z),
            };
            extent = MathF.Max(extent, entry.Max - entry.Min);
        }
        MaxExtent = extent;
    }

    public void SortFully() => Items.AsSpan(0, Count).Sort(ByMin);

    // How far back an entry may slide; one that belongs further back is set aside and merged in.
    private const int FarSlide = 32;
    private SweepEntry[] _aside = new SweepEntry[16];

    /// <summary>
    /// Sorts what was sorted last step: each entry slides back past the few that overtook it. An
    /// entry that jumped far (a runner respawned or put back) is set aside instead, and the few set
    /// aside are sorted and merged in with one pass: sliding each would cost the crowd it jumped over.
    /// </summary>
    public void SortFromLast()
    {
        var e = Items;
        int n = Count, w = 0, aside = 0;
        // Room for all of them: a growth in the middle of a race would allocate.
        if (_aside.Length < n) _aside = new SweepEntry[Items.Length];
        for (int i = 0; i < n; i++)
        {
            var x = e[i];
            int j = w - 1;
            if (j < 0 || e[j].Min <= x.Min)
            {
                e[w++] = x;
                continue;
            }
            int stop = Math.Max(0, w - FarSlide);
            while (j >= stop && e[j].Min > x.Min) j--;
            if (j >= 0 && j < stop && e[j].Min > x.Min)
            {
                _aside[aside++] = x;
                continue;
            }
            Array.Copy(e, j + 1, e, j + 2, w - j - 1);
            e[j + 1] = x;
            w++;
        }
        if (aside == 0) return;
        var set = _aside;
        set.AsSpan(0, aside).Sort(ByMin);
        // Merge from the back: the sorted run fills the end of the list as the set-aside ones come in.
        int p = w - 1, k = aside - 1, at = n - 1;
        while (k >= 0)
        {
            if (p >= 0 && e[p].Min > set[k].Min) e[at--] = e[p--];
            else e[at--] = set[k--];
        }
    }

    /// <summary>The first entry whose start is at or after <paramref name="value"/>.</summary>
    public int FirstAtOrAfter(float value)
    {
        var e = Items;
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (e[mid].Min < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The first entry whose start is strictly after <paramref name="value"/>.</summary>
    public int FirstAfter(float value)
    {
        var e = Items;
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (e[mid].Min <= value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // A cached delegate: a struct comparer would be boxed by the span sort on every call.
    private static readonly Comparison<SweepEntry> ByMin = static (x, y) => x.Min.CompareTo(y.Min);
}

internal struct SweepEntry
{
    public float Min;
    public float Max;
    public int Id;
}

/// <summary>World axis-aligned bounds.</summary>
internal struct Bounds3
{
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool Overlaps(in Bounds3 other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X
        && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y
        && Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;
}

/// <summary>
/// Small dense ids for the colliders in the sweep lists, with each one's bounds as of its last shape
/// update; an id is freed when its entry leaves the lists and is then given to the next collider.
/// </summary>
internal sealed class SweepIds
{
    private Collider?[] _colliders = new Collider?[64];
    public Bounds3[] Bounds = new Bounds3[64];
    // The collider's contact id, and the step in which its shape last changed (or it joined).
    public int[] ContactIds = new int[64];
    public int[] ChangedAt = new int[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _used;

    public Collider Collider(int id) => _colliders[id]!;

    public int Take(Collider c, int step)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            if (_used == _colliders.Length)
            {
                Array.Resize(ref _colliders, _used * 2);
                Array.Resize(ref Bounds, _used * 2);
                Array.Resize(ref ContactIds, _used * 2);
                Array.Resize(ref ChangedAt, _used * 2);
                Array.Resize(ref _free, _used * 2);
            }
            id = _used++;
        }
        _colliders[id] = c;
        c.sweepId = id;
        Bounds[id] = new Bounds3 { Min = c.shape.Min, Max = c.shape.Max };
        ContactIds[id] = c.contactId;
        ChangedAt[id] = step;
        return id;
    }

    public void Free(int id)
    {
        var c = _colliders[id]!;
        if (c.sweepId == id) c.sweepId = -1;
        _colliders[id] = null;
        _free[_freeCount++] = id;
    }

    /// <summary>Frees every id (the lists are being built anew).</summary>
    public void Reset()
    {
        for (int i = 0; i < _used; i++)
        {
            var c = _colliders[i];
            if (c is not null && c.sweepId == i) c.sweepId = -1;
            _colliders[i] = null;
        }
        _used = 0;
        _freeCount = 0;
    }

    /// <summary>Copies the collider's bounds after its shape was brought up to date in this step.</summary>
    public void Update(Collider c, int step)
    {
        int id = c.sweepId;
        if (id < 0) return;
        Bounds[id] = new Bounds3 { Min = c.shape.Min, Max = c.shape.Max };
        ChangedAt[id] = step;
    }
}
