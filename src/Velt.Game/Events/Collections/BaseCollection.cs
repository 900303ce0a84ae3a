using Velt.Engine;
using System.Collections;

namespace Tessera;

/// <summary>A data asset holding an ordered list of values of one kind, shared by whoever holds it. It announces nothing.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1010", Justification = "The untyped view of every kind; Collection<T> enumerates typed.")]
public abstract class BaseCollection : TesseraBaseObject, IEnumerable
{
    public abstract IEnumerator GetEnumerator();

    /// <summary>The items, as an untyped list.</summary>
    public abstract IList List { get; }

    /// <summary>The kind of value held.</summary>
    public abstract Type Type { get; }

    public object? this[int index]
    {
        get => List[index];
        set => List[index] = value;
    }

    public int Count => List.Count;

    public bool Contains(object? value) => List.Contains(value);
}

/// <summary>
/// The items in order. Only <see cref="Add"/> refuses an item that is already there; an index out
/// of range throws <see cref="ArgumentOutOfRangeException"/> and leaves the list as it was, and
/// changing the list while it is being enumerated fails that enumeration.
/// </summary>
public abstract class Collection<T> : BaseCollection, IEnumerable<T>
{
    [Authored] protected List<T> _list = [];

    public new T this[int index]
    {
        get => _list[index];
        set => _list[index] = value;
    }

    public override IList List => _list;

    public override Type Type => typeof(T);

    public void Add(T item)
    {
        if (!_list.Contains(item)) _list.Add(item);
    }

    public void Remove(T item) => _list.Remove(item);

    public void Clear() => _list.Clear();

    public bool Contains(T value) => _list.Contains(value);

    public int IndexOf(T value) => _list.IndexOf(value);

    public void RemoveAt(int index) => _list.RemoveAt(index);

    public void Insert(int index, T value) => _list.Insert(index, value);

    public override IEnumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    public override string ToString() => $"Collection<{typeof(T).Name}>({_list.Count})";

    public T[] ToArray() => _list.ToArray();
}
