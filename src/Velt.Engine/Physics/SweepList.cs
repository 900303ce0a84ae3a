using System.Numerics;

namespace Velt.Engine;

/// <summary>One layer's colliders with the start and end of their bounds along the sweep axis, sorted by start.</summary>
internal sealed class SweepList
{
    public SweepEntry[] Items = new SweepEntry[16];
    public int Count;

    /// <summary>The longest extent along the axis: a query starting this far before a box cannot miss what reaches into it.</summary>
    public float MaxExtent;

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public void Add(Collider c)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = new SweepEntry { Collider = c, Min = float.NegativeInfinity, Max = float.NegativeInfinity };
    }

    /// <summary>Drops the entries of colliders that left the world, keeping the order.</summary>
    public void DropUnswept()
    {
        var e = Items;
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!e[i].Collider.swept) continue;
            e[kept++] = e[i];
        }
        Array.Clear(e, kept, Count - kept);
        Count = kept;
    }

    public void Refresh(int axis)
    {
        var e = Items;
        float extent = 0;
        for (int i = 0; i < Count; i++)
        {
            ref var entry = ref e[i];
            ref readonly var shape = ref entry.Collider.shape;
            (entry.Min, entry.Max) = axis switch
            {
                0 => (shape.Min.X, shape.Max.X),
                1 => (shape.Min.Y, shape.Max.Y),
                _ => (shape.Min.Z, shape.Max.Z),
            };
            extent = MathF.Max(extent, entry.Max - entry.Min);
        }
        MaxExtent = extent;
    }

    public void SortFully() => Items.AsSpan(0, Count).Sort(default(ByMin));

    /// <summary>
    /// Sorts what was sorted last step: each entry slides back past the few that overtook it. When
    /// far too much has moved (a crowd put somewhere else at once) a full sort finishes the job.
    /// </summary>
    public void SortFromLast()
    {
        var e = Items;
        int n = Count;
        // About what a full sort would cost: a few runners jumping far (respawned, put back) still slide.
        long budget = (2L * n * (BitOperations.Log2((uint)n + 1) + 1)) + 1024, moves = 0;
        for (int i = 1; i < n; i++)
        {
            var x = e[i];
            int j = i - 1;
            if (e[j].Min <= x.Min) continue;
            while (j >= 0 && e[j].Min > x.Min)
            {
                e[j + 1] = e[j];
                j--;
            }
            e[j + 1] = x;
            moves += i - 1 - j;
            if (moves > budget)
            {
                SortFully();
                return;
            }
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

    private readonly struct ByMin : IComparer<SweepEntry>
    {
        public int Compare(SweepEntry x, SweepEntry y) => x.Min.CompareTo(y.Min);
    }
}

internal struct SweepEntry
{
    public float Min;
    public float Max;
    public Collider Collider;
}
