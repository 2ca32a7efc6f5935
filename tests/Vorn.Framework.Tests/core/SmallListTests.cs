/*
 * Checks SmallList, a growing array list whose storage array and count are open to the caller.
 * Storage is created on the first insertion with 64 slots and doubles when full. Removing an
 * element closes the gap and resets the freed slot, while Clear only sets the count to zero and
 * leaves old values in the array. Several tests therefore look at the raw data array as well as at
 * the elements in use.
 */
using LibVorn;

namespace Vorn.Framework.Tests;

public sealed class SmallListTests
{
    /// <summary>
    /// With no items Add is not called, so the list comes back without storage.
    /// </summary>
    private static SmallList<int> ListOf(params int[] items)
    {
        var list = new SmallList<int>();
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>
    /// Cuts the array down to the elements in use. It needs a list that has storage, since Take
    /// throws on a null array.
    /// </summary>
    private static int[] InUse(SmallList<int> list) => list.data.Take(list.Count).ToArray();

    [Fact]
    public void Storage_is_made_on_the_first_add_and_doubles_when_full_keeping_the_elements()
    {
        var list = new SmallList<int>();
        Assert.Null(list.data);
        // Without storage, both ends give the default value instead of throwing.
        Assert.Equal(0, list.First());
        Assert.Equal(0, list.Last());

        list.Add(0);
        Assert.Equal(64, list.data.Length);
        for (int i = 1; i < 64; i++) list.Add(i);
        Assert.Equal(64, list.data.Length);
        // The 65th element no longer fits into 64 slots and doubles them; in the loop below the
        // 129th does the same to 128.
        list.Add(64);
        Assert.Equal(128, list.data.Length);
        for (int i = 65; i < 129; i++) list.Add(i);
        Assert.Equal(256, list.data.Length);

        Assert.Equal(129, list.Count);
        Assert.Equal(Enumerable.Range(0, 129), InUse(list));
        Assert.Equal(0, list.First());
        Assert.Equal(128, list.Last());
    }

    [Fact]
    public void Insert_into_a_full_list_grows_it_and_shifts_the_tail()
    {
        // Exactly 64 elements fill the first storage, so the insertion has to grow the array as
        // well as shift 10 to 63 up by one.
        var list = ListOf(Enumerable.Range(0, 64).ToArray());
        list.Insert(-1, 10);
        Assert.Equal(128, list.data.Length);
        Assert.Equal(65, list.Count);
        Assert.Equal(9, list[9]);
        Assert.Equal(-1, list[10]);
        Assert.Equal(10, list[11]);
        Assert.Equal(63, list.Last());
    }

    /// <summary>
    /// The cases cover the middle, the start, an index equal to Count, which appends, and a list
    /// that has no storage yet.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, 9, 1, new[] { 1, 9, 2 })]
    [InlineData(new[] { 1, 2 }, 9, 0, new[] { 9, 1, 2 })]
    [InlineData(new[] { 1, 2 }, 9, 2, new[] { 1, 2, 9 })]
    [InlineData(new int[0], 9, 0, new[] { 9 })]
    public void Insert_puts_the_item_at_the_index(int[] start, int item, int index, int[] expected)
    {
        var list = ListOf(start);
        list.Insert(item, index);
        Assert.Equal(expected, InUse(list));
    }

    [Fact]
    public void AddStart_puts_the_item_first()
    {
        var list = new SmallList<int>();
        list.AddStart(2);
        list.AddStart(1);
        Assert.Equal(new[] { 1, 2 }, InUse(list));
    }

    [Fact]
    public void RemoveAt_returns_the_element_closes_the_gap_and_resets_the_freed_slot()
    {
        var list = ListOf(1, 2, 3);
        Assert.Equal(1, list.RemoveAt(0));
        Assert.Equal(2, list.Count);
        Assert.Equal(new[] { 2, 3 }, InUse(list));
        // The last element moved down to slot 1, so slot 2 is the one freed and holds 0 again.
        Assert.Equal(0, list.data[2]);

        Assert.Equal(3, list.RemoveAt(1));
        Assert.Equal(new[] { 2 }, InUse(list));
        Assert.Equal(0, list.data[1]);
    }

    [Fact]
    public void Removing_from_an_empty_list_gives_the_default_value()
    {
        // This list has never had storage, while the one below has storage but a count of zero;
        // both must answer with the default value.
        var fresh = new SmallList<string>();
        Assert.Null(fresh.RemoveAt(0));
        Assert.Null(fresh.RemoveStart());
        Assert.Null(fresh.RemoveEnd());
        Assert.Null(fresh.Remove("a"));

        var emptied = ListOf(7);
        emptied.Clear();
        Assert.Equal(0, emptied.RemoveEnd());
        Assert.Equal(0, emptied.RemoveAt(0));
        // Clear left the 7 in slot 0, but with a count of zero it is not found.
        Assert.Equal(0, emptied.Remove(7));
    }

    [Fact]
    public void RemoveStart_and_RemoveEnd_take_the_ends()
    {
        var list = ListOf(1, 2, 3, 4);
        Assert.Equal(1, list.RemoveStart());
        // The array goes from 1 2 3 4 to 2 3 4 0 and then to 2 3 0 0.
        Assert.Equal(4, list.RemoveEnd());
        Assert.Equal(new[] { 2, 3 }, InUse(list));
        Assert.Equal(0, list.data[2]);
        Assert.Equal(0, list.data[3]);
    }

    [Fact]
    public void Remove_takes_the_first_equal_element_only()
    {
        var list = ListOf(1, 2, 3, 2);
        Assert.Equal(2, list.Remove(2));
        Assert.Equal(new[] { 1, 3, 2 }, InUse(list));

        // A miss returns the default value; for numbers that looks like a removed 0, so the
        // contents are checked too.
        Assert.Equal(0, list.Remove(5));
        Assert.Equal(new[] { 1, 3, 2 }, InUse(list));
    }

    [Fact]
    public void Remove_does_not_look_past_Count()
    {
        var list = ListOf(1, 2, 3);
        // RemoveEnd resets slot 2, Clear leaves 1 and 2 in place, and the Add then overwrites slot
        // 0 only.
        list.RemoveEnd();
        list.Clear();
        list.Add(1);
        // Slot 1 still holds 2 from before the clear, but it is not in use.
        Assert.Equal(2, list.data[1]);
        Assert.Equal(0, list.Remove(2));
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void Float_removal_treats_NaN_as_equal_to_NaN_and_zero_as_equal_to_negative_zero()
    {
        var floats = new SmallList<float>();
        floats.Add(1f);
        floats.Add(float.NaN);
        floats.Add(-0f);
        // The == operator would not find this element, because NaN is not equal to itself under
        // it.
        Assert.True(float.IsNaN(floats.Remove(float.NaN)));
        Assert.Equal(2, floats.Count);
        // Removes the -0f added above, which leaves only the 1.
        floats.Remove(0f);
        Assert.Equal(1, floats.Count);
        Assert.Equal(1f, floats.First());

        var doubles = new SmallList<double>();
        doubles.Add(double.NaN);
        doubles.Remove(double.NaN);
        Assert.Equal(0, doubles.Count);
    }

    [Fact]
    public void Object_removal_uses_the_types_equality_identity_by_default()
    {
        var a = new object();
        var objects = new SmallList<object>();
        objects.Add(new object());
        objects.Add(a);
        // A new object equals nothing in the list, so nothing is removed and null comes back.
        Assert.Null(objects.Remove(new object()));
        Assert.Same(a, objects.Remove(a));
        Assert.Equal(1, objects.Count);

        var texts = new SmallList<string>();
        texts.Add("ab");
        // The string is built from characters at run time, so it is a different instance with
        // equal text and only comparison by value finds it.
        Assert.Equal("ab", texts.Remove(new string(['a', 'b'])));
        Assert.Equal(0, texts.Count);
    }

    [Fact]
    public void Clear_keeps_the_storage_and_its_contents()
    {
        var list = ListOf(5, 6);
        var storage = list.data;
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Same(storage, list.data);
        // The indexer still reads the old 5 from the array, while First looks at the count and
        // gives the default.
        Assert.Equal(5, list[0]);
        Assert.Equal(0, list.First());
    }

    [Fact]
    public void Indexes_are_bounded_by_the_capacity_not_by_Count()
    {
        var list = ListOf(1);
        // One element makes 64 slots, so indexes up to 63 can be read and unused ones give 0; 64
        // is the first that throws.
        Assert.Equal(0, list[63]);
        Assert.Throws<IndexOutOfRangeException>(() => list[64]);
        Assert.Throws<IndexOutOfRangeException>(() => list.RemoveAt(64));
        // With no storage at all, index 0 fails with the same kind of exception as an index past
        // the capacity.
        Assert.Throws<IndexOutOfRangeException>(() => new SmallList<int>()[0]);
    }
}
