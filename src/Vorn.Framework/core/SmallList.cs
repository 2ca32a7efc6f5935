using System.Runtime.CompilerServices;

namespace LibVorn;

/// <summary>
/// A growable array list with public storage, used by the list view for its cells and offsets.
/// Storage is made on the first insertion (64 slots) and doubles when full. Indexes are bounded by
/// the capacity only, not by <see cref="Count"/>: the callers keep their indexes in range.
/// </summary>
public class SmallList<T>
{
    private const int MinCapacity = 64;

    /// <summary>The storage; its length is the capacity. None until the first insertion.</summary>
    public T[] data;

    /// <summary>Number of elements in use, at indexes 0 to Count - 1.</summary>
    public int Count;

    public T this[int i] => (data ?? [])[i];

    public void ResizeArray()
    {
        var newData = new T[data is null ? MinCapacity : Math.Max(MinCapacity, data.Length * 2)];
        if (data is not null && Count > 0) Array.Copy(data, newData, data.Length);
        data = newData;
    }

    /// <summary>Forgets the elements; the storage keeps them until they are overwritten.</summary>
    public void Clear() => Count = 0;

    public T First() => data is null || Count <= 0 ? default : data[0];

    public T Last() => data is null || Count <= 0 ? default : data[Count - 1];

    public void Add(T item)
    {
        if (data is null || Count == data.Length) ResizeArray();
        data[Count] = item;
        Count++;
    }

    public void AddStart(T item) => Insert(item, 0);

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> (0 to Count), moving the rest up.</summary>
    public void Insert(T item, int index)
    {
        if (data is null || Count == data.Length) ResizeArray();
        for (int i = Count - 1; i >= index; i--) data[i + 1] = data[i];
        data[index] = item;
        Count++;
    }

    public T RemoveStart() => RemoveAt(0);

    /// <summary>Takes the element at <paramref name="index"/> out, moving the rest down; default when empty.</summary>
    public T RemoveAt(int index)
    {
        if (data is null || Count == 0) return default;
        var item = data[index];
        for (int i = index + 1; i < Count; i++) data[i - 1] = data[i];
        Count--;
        data[Count] = default;
        return item;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/> and returns it; default when there is none.</summary>
    public T Remove(T item)
    {
        if (data is null || Count <= 0) return default;
        for (int i = 0; i < Count; i++)
            if (ItemEquals(data[i], item)) return RemoveAt(i);
        return default;
    }

    public T RemoveEnd()
    {
        if (data is null || Count == 0) return default;
        Count--;
        var item = data[Count];
        data[Count] = default;
        return item;
    }

    // Numbers compare by value with NaN equal to NaN and 0.0 equal to -0.0; everything else by the
    // type's own equality. The type tests are constants to the JIT, so nothing is boxed.
    private static bool ItemEquals(T a, T b)
    {
        if (typeof(T) == typeof(float))
        {
            float x = Unsafe.As<T, float>(ref a), y = Unsafe.As<T, float>(ref b);
            return x == y || (float.IsNaN(x) && float.IsNaN(y));
        }
        if (typeof(T) == typeof(double))
        {
            double x = Unsafe.As<T, double>(ref a), y = Unsafe.As<T, double>(ref b);
            return x == y || (double.IsNaN(x) && double.IsNaN(y));
        }
        return EqualityComparer<T>.Default.Equals(a, b);
    }
}
