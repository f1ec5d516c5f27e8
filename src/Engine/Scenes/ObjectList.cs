using System.Collections;
using System.Runtime.CompilerServices;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// A short list kept inside its object (an object's children, its components): an array and a count, no list
/// object of its own. The array grows from one slot by doubling, so an object with one component holds one
/// slot and a leaf object holds no array at all. Order and removal are a list's: removing closes the gap.
/// </summary>
internal struct InlineList<T> where T : class
{
    private T[]? _items;
    private int _count;

    public readonly int Count => _count;

    public readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) OutOfRange(index, _count);
            return _items![index];
        }
    }

    private static void OutOfRange(int index, int count) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {count}");

    public void Add(T item)
    {
        if (_items is null) _items = new T[1];
        else if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    public readonly int IndexOf(T item)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items![i], item)) return i;
        return -1;
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        _count--;
        if (i < _count) Array.Copy(_items!, i + 1, _items!, i, _count - i);
        _items![_count] = null!;
        return true;
    }

    public readonly T[] ToArray() => _count == 0 ? [] : _items.AsSpan(0, _count).ToArray();
}

/// <summary>
/// An object's children or components as they are now: a view of the object's own list, not a copy, so a
/// count read again after a hook added a component sees it. Enumerating it allocates nothing.
/// </summary>
public readonly struct ObjectList<T> : IReadOnlyList<T> where T : class
{
    private readonly SceneObject _owner;

    internal ObjectList(SceneObject owner) => _owner = owner;

    private ref InlineList<T> Items => ref _owner.ListOf<T>();

    public int Count => Items.Count;

    public T this[int index] => Items[index];

    public Enumerator GetEnumerator() => new(_owner);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the list by place, reading the object's list at each step.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SceneObject _owner;
        private int _index;

        internal Enumerator(SceneObject owner)
        {
            _owner = owner;
            _index = -1;
        }

        public readonly T Current => _owner.ListOf<T>()[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _owner.ListOf<T>().Count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}

public sealed partial class SceneObject
{
    // The view's way in: an object keeps exactly two lists, its children and its components.
    internal ref InlineList<T> ListOf<T>() where T : class
    {
        if (typeof(T) == typeof(SceneObject)) return ref Unsafe.As<InlineList<SceneObject>, InlineList<T>>(ref _children);
        if (typeof(T) == typeof(Component)) return ref Unsafe.As<InlineList<Component>, InlineList<T>>(ref _components);
        throw new InvalidOperationException($"a scene object keeps no list of {typeof(T).Name}");
    }
}
