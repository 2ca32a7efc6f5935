/*
 * Checks a set that keeps its items in one gap-free, indexable run and fills a removed item's
 * place with the last one, so removal changes the order. The first test works on strings and reads
 * them back by index through Items; the second reads SpriteRenderer.All the same way and compares
 * it with the sprites that are alive and enabled after a mix of disabling, destroying and enabling
 * again.
 */
namespace Vorn.Engine.Tests;

/// <summary>The set of enabled components a system walks each frame.</summary>
[Collection("Engine")]
public sealed class EnabledSetTests : EngineTest
{
    private static List<string> Items(EnabledSet<string> set)
    {
        var all = new List<string>();
        for (int i = 0; i < set.Count; i++) all.Add(set[i]);
        return all;
    }

    [Fact]
    public void Each_is_held_once_and_removing_any_keeps_the_others_reachable()
    {
        var set = new EnabledSet<string>();
        string a = "a", b = "b", c = "c", d = "d";
        foreach (var s in new[] { a, b, c, d, b }) set.Add(s);
        Assert.Equal([a, b, c, d], Items(set));

        set.Remove(b);           // the last moves into the freed place
        Assert.Equal([a, d, c], Items(set));
        set.Remove(new string('c', 1)); // equal text, another object: not held, nothing changes
        Assert.Equal(3, set.Count);
        set.Remove(c);           // the last one itself
        // The set is [a, d] here, so d moves from index 1 to index 0.
        set.Remove(a);
        Assert.Equal([d], Items(set));
        Assert.False(set.Contains(a));
        set.Add(a);
        Assert.True(set.Contains(a) && set.Contains(d) && set.Count == 2);
    }

    [Fact]
    public void Renderers_enabled_disabled_and_destroyed_in_any_order_are_drawn_exactly_while_enabled()
    {
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 50; i++) sprites.Add(new SceneObject("s" + i).AddComponent<SpriteRenderer>());
        for (int i = 0; i < 50; i += 3) sprites[i].Enabled = false;
        for (int i = 1; i < 50; i += 7) EngineObject.DestroyImmediate(sprites[i].SceneObject);
        sprites[0].Enabled = true;

        // Of 50 sprites 17 were disabled and 7 destroyed, with 15 and 36 in both groups, and
        // sprite 0 came back: 50 - 17 - 7 + 2 + 1 = 29 remain.
        var expected = sprites.Where(s => EngineObject.IsAlive(s) && s.Enabled).ToHashSet();
        var held = new HashSet<SpriteRenderer>();
        for (int i = 0; i < SpriteRenderer.All.Count; i++) held.Add(SpriteRenderer.All[i]);
        Assert.Equal(expected, held);
        foreach (var s in sprites) EngineObject.DestroyImmediate(s?.SceneObject);
    }
}
