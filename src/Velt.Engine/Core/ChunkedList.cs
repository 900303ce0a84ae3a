namespace Velt.Engine;

/// <summary>
/// A list kept in fixed chunks, for the engine's lists that a scene load fills by the ten thousand:
/// growing never copies what is already there nor leaves the old copy behind as garbage, and each
/// chunk is small enough to stay out of the large-object heap. Cleared chunks are kept for the next fill.
/// </summary>
internal sealed class ChunkedList<T> where T : class
{
    private const int Shift = 10;
    private const int ChunkSize = 1 << Shift;
    private const int Mask = ChunkSize - 1;
    private readonly List<T?[]> _chunks = [];
    private int _count;

    public int Count => _count;

    public T? this[int index]
    {
        get => _chunks[index >> Shift][index & Mask];
        set => _chunks[index >> Shift][index & Mask] = value;
    }

    public void Add(T item)
    {
        int chunk = _count >> Shift;
        if (chunk == _chunks.Count) _chunks.Add(new T?[ChunkSize]);
        _chunks[chunk][_count & Mask] = item;
        _count++;
    }

    /// <summary>Drops the entries from <paramref name="count"/> on, keeping the chunks.</summary>
    public void Truncate(int count)
    {
        for (int i = count; i < _count; i++) this[i] = null;
        _count = count;
    }

    public void Clear() => Truncate(0);
}
