namespace Bowhold.Engine.Scenes;

/// <summary>
/// The scene's components in creation order. A component that leaves frees its slot at once (so nothing
/// keeps a dead object alive), and the slots are closed up only once holes make up a quarter of the list:
/// removing a few components a frame then costs nothing per component still in the scene.
/// </summary>
internal sealed class ComponentSlots(bool frameHooks)
{
    private const int MinHolesToCompact = 32;

    // Each slot is a struct holding the reference: storing into a struct's field needs no check of the
    // component's type against the array's, which an array of an unsealed class makes on every store.
    private struct Slot
    {
        public Component? Item;
    }

    private Slot[] _items = new Slot[64];
    private int _end;
    private int _holes;

    /// <summary>Slots in use, holes included: loop to here and skip nulls.</summary>
    public int End => _end;

    /// <summary>Components listed (holes not counted).</summary>
    public int Count => _end - _holes;

    public Component? this[int slot] => _items[slot].Item;

    private ref int SlotOf(Component c) => ref frameHooks ? ref c._frameSlot : ref c._sceneSlot;

    public void Add(Component c)
    {
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SlotOf(c) = _end;
        _items[_end++].Item = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        _items[slot].Item = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes when they are many; never while a loop over the slots runs.</summary>
    public void CompactIfSparse()
    {
        if (_holes < MinHolesToCompact || _holes * 4 < _end) return;
        int write = 0;
        for (int read = 0; read < _end; read++)
        {
            var c = _items[read].Item;
            if (c is null) continue;
            if (write != read)
            {
                _items[write].Item = c;
                SlotOf(c) = write;
            }
            write++;
        }
        Array.Clear(_items, write, _end - write);
        _end = write;
        _holes = 0;
    }
}
