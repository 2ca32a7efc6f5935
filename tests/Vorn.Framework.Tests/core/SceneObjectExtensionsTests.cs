/*
 * Exercises the helpers that find and change objects in a scene tree. FindHard walks a path one
 * child level at a time; FindObj asks the UINameTable on the object first and then falls back to
 * such a path. The table turns its binds into a lookup at the first Find, and OnValidate keeps the
 * names in step with the widgets. The last test sends order, layer, speed, position and size
 * helpers through a small tree.
 */
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class SceneObjectExtensionsTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    private static Transform Child(Transform parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.SetActive(active);
        return o.Transform;
    }

    [Fact]
    public void FindHard_descends_one_level_per_piece_keeping_empty_pieces_and_counting_inactive_children()
    {
        var root = new SceneObject("Root").Transform;
        var a = Child(root, "a");
        var b = Child(a, "b", active: false);
        var empty = Child(a, "");
        var deep = Child(empty, "b");
        Child(root, "a"); // a second "a": the first in child order wins

        Assert.Same(root, root.FindHard(""));
        Assert.Same(b, root.FindHard("a/b"));
        // Splits into "a", "" and "b": the empty piece steps into the child whose name is empty,
        // and that child's own "b" is the result.
        Assert.Same(deep, root.FindHard("a//b"));
        Assert.Null(root.FindHard("a/c"));
        // "b" exists two levels down, but a piece is matched against direct children only.
        Assert.Null(root.FindHard("b"));
        Assert.Null(root.FindHard("a/b/"));   // needs a child with an empty name under b
        Assert.Same(empty, root.FindHard("a/"));
    }

    [Fact]
    public void FindObj_prefers_the_name_table_even_for_objects_outside_the_tree_and_falls_back_to_the_path()
    {
        var root = new SceneObject("Root").Transform;
        var child = Child(root, "child");
        var elsewhere = new SceneObject("Elsewhere");
        var table = root.SceneObject.AddComponent<UINameTable>();
        // Three cases: a widget outside the tree, a name with no widget and no such child, and a
        // name with no widget whose child does exist.
        table.binds = [new("far", elsewhere), new("none", null), new("child", null)];

        Assert.Same(elsewhere.Transform, root.FindObj("far"));
        Assert.Same(child, root.FindObj("child")); // listed with no widget: found by path
        Assert.Null(table.Find("none"));
        Assert.Null(root.FindObj("missing"));
    }

    [Fact]
    public void A_name_listed_twice_fails_the_first_find_and_keeps_the_pairs_before_it()
    {
        var table = new SceneObject("T").AddComponent<UINameTable>();
        var x = new SceneObject("x"); var y = new SceneObject("y"); var z = new SceneObject("z");
        // The order matters. The first Find fills the lookup pair by pair and throws at the second
        // "dup", so "x" and the first "dup" are in while "after" is never reached. Later calls use
        // what is there and do not throw again.
        table.binds = [new("x", x), new("dup", y), new("dup", z), new("after", x)];

        Assert.Throws<ArgumentException>(() => table.Find("x"));
        Assert.Same(x, table.Find("x"));
        Assert.Same(y, table.Find("dup"));
        Assert.Null(table.Find("after"));
    }

    [Fact]
    public void Editing_tools_make_names_follow_widgets()
    {
        var table = new SceneObject("T").AddComponent<UINameTable>();
        var a = new SceneObject("a"); var b = new SceneObject("b");
        table.binds = [new("", a), new("custom", a)];
        // This first pass fills the empty name from the widget and records the state in bindsOld,
        // against which the next pass can tell a followed name from a custom one.
        table.OnValidate();
        Assert.Equal("a", table.binds[0].Name);
        table.binds[0].Widget = b;      // the name was the widget's: it follows
        table.binds[1].Widget = b;      // a name of its own stays
        table.OnValidate();
        Assert.Equal("b", table.binds[0].Name);
        Assert.Equal("custom", table.binds[1].Name);
        table.binds[0].Widget = null;   // no widget: no name
        table.OnValidate();
        Assert.Equal("", table.binds[0].Name);
        Assert.Equal(2, table.bindsOld.Length);
    }

    [Fact]
    public void Order_layer_component_and_effect_helpers_reach_the_whole_subtree()
    {
        var root = new SceneObject("Root");
        var r = root.AddComponent<SpriteRenderer>();
        var c1 = Child(root.Transform, "c1");
        var deep = Child(c1, "deep");
        var r2 = deep.SceneObject.AddComponent<ParticleSystemRenderer>();
        var particles = deep.SceneObject.AddComponent<ParticleSystem>();
        var anim = c1.SceneObject.AddComponent<Animator>();

        // The renderers sit on the root and two levels below it, with a bare object between them,
        // so the walk must go on past objects that have no renderer.
        root.Transform.SetOrderRecursively(7);
        Assert.Equal(7, r.SortingOrder);
        Assert.Equal(7, r2.SortingOrder);
        root.SetLayerRecursively(5);
        Assert.Equal(5, deep.SceneObject.Layer);
        Util.SetEffectSpeed(root.Transform, 0.5f);
        Assert.Equal(0.5f, anim.Speed);
        Assert.Equal(0.5f, particles.SimulationSpeed);

        // An Animator exists on c1 below, yet the answer is false: only the object itself is
        // looked at, not its children.
        Assert.False(root.HasComponent(typeof(Animator)));
        var added = root.GetOrAddComponent(typeof(Animator));
        Assert.Same(added, root.GetOrAddComponent(typeof(Animator)));
        Assert.True(root.HasComponent(typeof(Animator)));

        root.Transform.SetPosition(1, 2, 3);
        deep.AddPosition(1, 0, 0);
        // The root's move to (1, 2, 3) carries deep along, and adding (1, 0, 0) gives (2, 2, 3).
        Assert.Equal(new System.Numerics.Vector3(2, 2, 3), deep.Position);

        var ui = Util.NewEmptyUIObject();
        Assert.IsType<RectTransform>(ui.Transform);
        Assert.NotNull(ui.GetComponent<CanvasRenderer>());
        Assert.Equal("New Object", ui.Name);
        var rt = (RectTransform)ui.Transform;
        // The anchors are spread across the width, where size and size delta can differ; SetSize
        // must still give a rectangle of 30 by 40.
        rt.SetAnchorMin(0, 0); rt.SetAnchorMax(1, 0);
        rt.SetSize(30, 40);
        Assert.Equal(new System.Numerics.Vector2(30, 40), rt.Rect.Size);
    }

    public void Dispose() => _engine.Dispose();
}
