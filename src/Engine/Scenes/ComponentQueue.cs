namespace Bowhold.Engine.Scenes;

/// <summary>
/// Components waiting for a step of the frame (their first frame), in the order they were queued. Each entry is a
/// struct holding the reference: storing into a struct's field needs no check of the component's type against the
/// array's, which an array of an unsealed class makes on every store (a spawn queues every component it brings).
/// </summary>
internal sealed class ComponentQueue
{
    private struct Entry
    {
        public Component Item;
    }

    private Entry[] _items = new Entry[16];
    private int _count;

    public int Count => _count;

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the queue holds {_count}");
            return _items[index].Item;
        }
    }

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++].Item = c;
    }

    /// <summary>Appends every component of <paramref name="other"/>, in its order.</summary>
    public void AddRange(ComponentQueue other)
    {
        int needed = _count + other._count;
        if (needed > _items.Length) Array.Resize(ref _items, Math.Max(needed, _items.Length * 2));
        Array.Copy(other._items, 0, _items, _count, other._count);
        _count = needed;
    }

    /// <summary>Drops the components that were removed, keeping the order of the others.</summary>
    public void RemoveRemoved()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
            if (!_items[read].Item.IsRemoved) _items[write++] = _items[read];
        Array.Clear(_items, write, _count - write);
        _count = write;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
