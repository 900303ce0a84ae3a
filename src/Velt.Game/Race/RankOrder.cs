namespace GameAssets.Scripts;

/// <summary>
/// Keeps the runners in order of progress, leader first, from one step to the next: the order a
/// stable sort of last step's order gives, found in about one pass when runners move a little.
/// The items are what stands for a runner (the ranking uses its index: moving plain numbers costs
/// less than moving references).
/// </summary>
internal sealed class RankOrder<T>
{
    // How far forward a runner may slide past others; one that belongs further (put back, respawned
    // far behind, or ahead) is set aside and merged in, so a jump costs one pass, not a slide past a crowd.
    private const int FarSlide = 32;
    private Aside[] asides = [];
    private int[] origin = [];

    // Leader first; level ones in their old order.
    private static readonly Comparison<Aside> RaceOrder = static (a, b) =>
    {
        int byKey = b.Key.CompareTo(a.Key);
        return byKey != 0 ? byKey : a.Origin.CompareTo(b.Origin);
    };

    /// <summary>
    /// Sorts leader first from last step's order: runners overtake a few at a time, so each slides
    /// forward past the ones it passed. Equal progress keeps the order it had.
    /// </summary>
    public void Sort(Span<double> keys, Span<T> items)
    {
        int n = keys.Length, w = 0, aside = 0;
        // Room for all of them up front: a growth in the middle of a race would allocate.
        if (origin.Length < n) Grow(Math.Max(n, origin.Length * 2));
        var from = origin;
        for (int i = 0; i < n; i++)
        {
            double k = keys[i];
            int j = w - 1;
            if (j < 0 || keys[j] >= k)
            {
                keys[w] = k;
                items[w] = items[i];
                from[w++] = i;
                continue;
            }
            int stop = Math.Max(0, w - FarSlide);
            while (j >= stop && keys[j] < k) j--;
            if (j >= 0 && j < stop && keys[j] < k)
            {
                asides[aside++] = new Aside { Key = k, Origin = i, Item = items[i] };
                continue;
            }
            var p = items[i];
            keys.Slice(j + 1, w - j - 1).CopyTo(keys[(j + 2)..]);
            items.Slice(j + 1, w - j - 1).CopyTo(items[(j + 2)..]);
            from.AsSpan(j + 1, w - j - 1).CopyTo(from.AsSpan(j + 2));
            keys[j + 1] = k;
            items[j + 1] = p;
            from[j + 1] = i;
            w++;
        }
        if (aside == 0) return;
        MergeAside(keys, items, w, aside);
    }

    /// <summary>
    /// Sorts the set-aside runners (leader first, equal progress in their old order) and merges them
    /// from the back into the sorted run: the same order sliding each of them would have given. A
    /// crowd far from its order (the start line, where it stands in reverse) is all set aside, so
    /// this is a full sort, not a slide of each.
    /// </summary>
    private void MergeAside(Span<double> keys, Span<T> items, int sorted, int aside)
    {
        var set = asides;
        set.AsSpan(0, aside).Sort(RaceOrder);
        var from = origin;
        int r = sorted - 1, s = aside - 1, at = keys.Length - 1;
        while (s >= 0)
        {
            // The one that comes last goes first: less progress, or level and later in the old order.
            ref var x = ref set[s];
            bool runLast = r >= 0 && (keys[r] < x.Key || (keys[r] == x.Key && from[r] > x.Origin));
            if (runLast)
            {
                keys[at] = keys[r];
                items[at--] = items[r--];
            }
            else
            {
                keys[at] = x.Key;
                items[at--] = x.Item;
                x = default;
                s--;
            }
        }
    }

    private void Grow(int size)
    {
        origin = new int[size];
        asides = new Aside[size];
    }

    private struct Aside
    {
        public double Key;
        public int Origin;
        public T Item;
    }
}
