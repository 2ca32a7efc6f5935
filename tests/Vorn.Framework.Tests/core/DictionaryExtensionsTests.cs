/*
 * Checks that RemoveAll on a dictionary removes just the entries its filter accepts, and offers
 * each entry to the filter once.
 */
using LibVorn;

namespace Vorn.Framework.Tests;

public sealed class DictionaryExtensionsTests
{
    [Fact]
    public void RemoveAll_drops_the_entries_the_filter_picks_by_key_and_value()
    {
        var dic = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3, ["keep"] = 4 };
        var seen = new List<string>();
        // 1 and 3 go because they are odd and "b" goes by its key, so only "keep" with 4 stays.
        dic.RemoveAll((k, v) => { seen.Add(k); return v % 2 == 1 || k == "b"; });

        Assert.Equal(["keep"], dic.Keys);
        Assert.Equal(4, seen.Count); // every entry was offered once
    }

    [Fact]
    public void RemoveAll_with_no_match_leaves_the_dictionary_unchanged()
    {
        var dic = new Dictionary<int, string> { [1] = "x", [2] = "y" };
        dic.RemoveAll((_, _) => false);
        Assert.Equal(new Dictionary<int, string> { [1] = "x", [2] = "y" }, dic);
    }
}
