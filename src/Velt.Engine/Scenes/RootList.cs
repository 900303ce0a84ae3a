using System.Collections;

namespace Velt.Engine;

/// <summary>
/// A scene's root objects in order. Adding and removing are constant time: each object knows its
/// slot, a removal leaves a hole, and the holes are closed up (in one pass, order kept) the next time
/// the list is read. Building a scene parents thousands of new objects, each of which passes through
/// the root list on its way under its parent; scanning the list for each would make that quadratic.
/// </summary>
internal sealed class RootList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _slots = new SceneObject?[16];
    private int _used;
    private int _holes;

    public int Count
    {
        get
        {
            Compact();
            return _used;
        }
    }

    public SceneObject this[int index]
    {
        get
        {
            Compact();
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_used, nameof(index));
            return _slots[index]!;
        }
    }

    public bool Contains(SceneObject obj) => obj.rootList == this;

    public void Add(SceneObject obj)
    {
        if (obj.rootList == this) return;
        obj.rootList?.Remove(obj);
        if (_used == _slots.Length)
        {
            // Full of holes: closing them up makes room without growing.
            if (_holes > _used / 2) Compact();
            else Array.Resize(ref _slots, _slots.Length * 2);
        }
        obj.rootList = this;
        obj.rootSlot = _used;
        _slots[_used++] = obj;
    }

    public void Remove(SceneObject obj)
    {
        if (obj.rootList != this) return;
        _slots[obj.rootSlot] = null;
        obj.rootList = null;
        obj.rootSlot = -1;
        _holes++;
    }

    public SceneObject[] ToArray()
    {
        Compact();
        return _slots.AsSpan(0, _used).ToArray()!;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var slots = _slots;
        int kept = 0;
        for (int i = 0; i < _used; i++)
        {
            var obj = slots[i];
            if (obj is null) continue;
            obj.rootSlot = kept;
            slots[kept++] = obj;
        }
        Array.Clear(slots, kept, _used - kept);
        _used = kept;
        _holes = 0;
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        Compact();
        for (int i = 0; i < _used; i++) yield return _slots[i]!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
