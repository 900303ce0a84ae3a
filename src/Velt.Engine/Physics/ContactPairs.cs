namespace Velt.Engine;

/// <summary>Two overlapping colliders; <see cref="A"/> has the lower id, and the key orders pairs by both ids.</summary>
internal struct ContactPair
{
    public long Key;
    public Collider A;
    public Collider B;
    public bool Trigger;
    // Whether either object wants continue moments, as of the listener version the step compared at.
    public bool Listens;
    // Where a pair carried over from the last step stood in it; -1 for a pair found afresh.
    public int Carried;

    /// <summary>The key of the pair of these contact ids, the lower first.</summary>
    public static long KeyOf(int lower, int higher) => ((long)lower << 32) | (uint)higher;

    public static ContactPair Of(Collider x, Collider y)
    {
        if (x.contactId > y.contactId) (x, y) = (y, x);
        return new ContactPair
        {
            Key = KeyOf(x.contactId, y.contactId),
            A = x,
            B = y,
            Trigger = x.IsTrigger || y.IsTrigger,
            Carried = -1,
        };
    }
}

/// <summary>
/// A step's pairs in the order the sweep found them, with a hash index by key: finding which pairs
/// began, went on or ended is a lookup per pair rather than a sort of every pair every step.
/// </summary>
internal sealed class PairSet
{
    public ContactPair[] Items = new ContactPair[64];
    public int Count;
    // Open addressing, linear probing: the pair's index + 1, 0 for an empty slot.
    private int[] _slots = new int[128];
    private int _shift = 64 - 7;

    public void Add(in ContactPair pair)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = pair;
    }

    /// <summary>Room for <paramref name="pairs"/> pairs and their index, made now rather than at a busy step.</summary>
    public void EnsureCapacity(int pairs)
    {
        if (Items.Length < pairs) Array.Resize(ref Items, Capacity.Doubled(Items.Length, pairs));
        int slots = Capacity.Doubled(_slots.Length, pairs * 2);
        if (_slots.Length < slots)
        {
            // Between steps the index still answers for last step's pairs: rebuilt, not emptied.
            NewSlots(slots);
            Fill();
        }
    }

    private void NewSlots(int size)
    {
        _slots = new int[size];
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    /// <summary>Forgets every pair (and the references they hold).</summary>
    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    /// <summary>Indexes the pairs by key; called once the step's pairs are all in.</summary>
    public void Index()
    {
        int needed = Math.Max(128, Count * 2);
        if (_slots.Length < needed)
        {
            int size = 128;
            while (size < needed) size *= 2;
            NewSlots(size);
        }
        else
        {
            Array.Clear(_slots);
        }
        Fill();
    }

    private void Fill()
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        var items = Items;
        for (int i = 0; i < Count; i++)
        {
            int h = Hash(items[i].Key);
            while (slots[h] != 0) h = (h + 1) & mask;
            slots[h] = i + 1;
        }
    }

    /// <summary>The index of the pair with this key, or -1; valid since the last <see cref="Index"/>.</summary>
    public int Find(long key)
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        var items = Items;
        for (int h = Hash(key); ; h = (h + 1) & mask)
        {
            int s = slots[h];
            if (s == 0) return -1;
            if (items[s - 1].Key == key) return s - 1;
        }
    }

    private int Hash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);
}

/// <summary>One kind of moment's pairs, delivered in key order.</summary>
internal sealed class PairMoments
{
    private ContactPair[] _pairs = new ContactPair[16];
    private long[] _keys = new long[16];

    public int Count { get; private set; }

    public ref readonly ContactPair this[int i] => ref _pairs[i];

    public void Add(in ContactPair pair)
    {
        if (Count == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _keys[Count] = pair.Key;
        _pairs[Count++] = pair;
    }

    /// <summary>Room for <paramref name="pairs"/> moments, made now rather than at a busy step.</summary>
    public void EnsureCapacity(int pairs)
    {
        if (_pairs.Length >= pairs) return;
        int size = Capacity.Doubled(_pairs.Length, pairs);
        Array.Resize(ref _pairs, size);
        Array.Resize(ref _keys, size);
    }

    public void SortByKey()
    {
        if (Count > 1) Array.Sort(_keys, _pairs, 0, Count);
    }

    public void Clear()
    {
        Array.Clear(_pairs, 0, Count);
        Count = 0;
    }
}

