namespace Velt.Engine;

/// <summary>
/// A small copy-on-write list. Readers take <see cref="Items"/> and walk it without allocating;
/// an add or remove made during that walk builds a new array and is seen from the next read on.
/// </summary>
public sealed class SnapshotList<T>
{
    private T[] _items = [];
    private readonly IEqualityComparer<T> _comparer;

    public SnapshotList(IEqualityComparer<T>? comparer = null) => _comparer = comparer ?? EqualityComparer<T>.Default;

    /// <summary>The entries as they are now; never changed in place.</summary>
    public T[] Items => _items;

    public int Count => _items.Length;

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Appends unless an equal entry is already present; returns whether it was added.</summary>
    public bool AddUnique(T item)
    {
        if (Contains(item)) return false;
        var next = new T[_items.Length + 1];
        Array.Copy(_items, next, _items.Length);
        next[^1] = item;
        _items = next;
        return true;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        var next = new T[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, index);
        Array.Copy(_items, index + 1, next, index, _items.Length - index - 1);
        _items = next;
        return true;
    }

    public void Clear() => _items = [];

    private int IndexOf(T item)
    {
        var items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            if (_comparer.Equals(items[i], item)) return i;
        }
        return -1;
    }
}
