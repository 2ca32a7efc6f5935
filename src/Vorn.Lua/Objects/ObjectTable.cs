namespace Vorn.Lua.Objects;

/// <summary>
/// The C# objects that Lua userdata stand for, by slot. A userdata stores its slot; its finalizer frees it.
/// Reference objects are also found by identity, so one object gets one userdata while that userdata lives.
/// </summary>
internal sealed class ObjectTable
{
    private object[] _items = new object[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used: a zeroed box is not an object
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public object this[int slot] => (uint)slot < (uint)_items.Length ? _items[slot] : null;

    public bool TryGetSlot(object obj, out int slot) => _slotOf.TryGetValue(obj, out slot);

    public int Add(object obj)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[slot] = obj;
        Count++;
        return slot;
    }

    /// <summary>Makes <paramref name="slot"/> the one found for the object by identity.</summary>
    public void MapIdentity(object obj, int slot) => _slotOf[obj] = slot;

    public void Remove(int slot)
    {
        if ((uint)slot >= (uint)_next || slot == 0) return;
        var obj = _items[slot];
        if (obj is null) return;
        _items[slot] = null;
        Count--;
        // A newer userdata may already stand for the object (made while this one awaited its finalizer).
        if (_slotOf.TryGetValue(obj, out var mapped) && mapped == slot) _slotOf.Remove(obj);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _slotOf.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
