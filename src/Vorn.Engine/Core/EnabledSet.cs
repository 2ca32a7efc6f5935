namespace Vorn.Engine;

/// <summary>
/// The enabled components of one kind, for the systems that walk them every frame (renderers, masks):
/// adding, asking and removing cost the same whatever the count, and walking is a plain loop over a list.
/// Removing moves the last one into the freed place, so the order is not the order of enabling: for
/// kinds that are sorted before use.
/// </summary>
public sealed class EnabledSet<T> where T : class
{
    private readonly List<T> _items;
    private readonly Dictionary<T, int> _slots;

    public EnabledSet(int capacity = 16)
    {
        _items = new List<T>(capacity);
        _slots = new Dictionary<T, int>(capacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>How many there are.</summary>
    public int Count => _items.Count;

    /// <summary>The one in place <paramref name="index"/> (0 to <see cref="Count"/> − 1).</summary>
    public T this[int index] => _items[index];

    /// <summary>Adds one (nothing when it is there already).</summary>
    public void Add(T item)
    {
        if (_slots.TryAdd(item, _items.Count)) _items.Add(item);
    }

    /// <summary>Removes one (nothing when it is not there).</summary>
    public void Remove(T item)
    {
        if (!_slots.Remove(item, out int slot)) return;
        int last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            _slots[moved] = slot;
        }
        _items.RemoveAt(last);
    }

    /// <summary>Whether it is there.</summary>
    public bool Contains(T item) => _slots.ContainsKey(item);
}
