/*
 * Checks how Scenes copies objects and finds them by type, on small trees built in each test.
 * Instantiate must accept a scene object, a component or a parsed template, and refuse anything
 * else with an ArgumentException. The look-ups must return only live, enabled components on active
 * objects, ordered by the tree. Settings, Probe and Silent are test components that serve as
 * targets.
 */
namespace Vorn.Engine.Tests;

/// <summary>The root object type's copies and look-ups by type.</summary>
[Collection("Engine")]
public sealed class EngineObjectTests : EngineTest
{
    [Fact]
    public void Instantiate_copies_objects_components_and_templates_and_refuses_assets()
    {
        var root = new SceneObject("Holder");
        var first = root.AddComponent<Settings>();
        var second = root.AddComponent<Settings>();
        // Different counts on two components of one type show which of them a copy came from.
        first.count = 1;
        second.count = 2;
        var parent = new SceneObject("Parent").Transform;

        var copyOfSecond = (Settings)Scenes.Instantiate(second, parent);
        Assert.Equal(2, copyOfSecond.count); // the matching component of the copy, not the first of its type
        Assert.Equal("Holder(Clone)", copyOfSecond.SceneObject.Name);
        Assert.Same(parent, copyOfSecond.Transform.Parent);

        var copy = (SceneObject)Scenes.Instantiate(root);
        Assert.Equal("Holder(Clone)", copy.Name);
        Assert.Null(copy.Transform.Parent);

        var template = Template.Parse("""{ "name": "T", "objects": [ { "name": "Box", "components": [ { "type": "Settings", "values": { "count": 5 } } ] } ] }""", "t.prefab", "t");
        var made = (SceneObject)Scenes.Instantiate(template);
        // The name comes from the object inside the template, "Box", not from the template's own
        // "T".
        Assert.Equal("Box(Clone)", made.Name);
        Assert.Equal(5, made.GetComponent<Settings>().count);

        Assert.Throws<ArgumentException>(() => Scenes.Instantiate(new TextAsset("a", [])));
        Assert.Throws<ArgumentException>(() => Scenes.Instantiate(null));
        EngineObject.DestroyImmediate(root);
        // A destroyed object is refused in the same way as null.
        Assert.Throws<ArgumentException>(() => Scenes.Instantiate(root));
    }

    [Fact]
    public void Finding_by_type_sees_live_enabled_components_on_active_objects_in_tree_order()
    {
        var a = new SceneObject("A");
        var gone = new SceneObject("Gone");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var c = new SceneObject("C");
        EngineObject.DestroyImmediate(gone); // a root removed between others leaves a hole in the roots
        // The search has to step over that hole and still answer null when nothing matches.
        Assert.Null(Scenes.FindObjectOfType(typeof(Probe)));
        // B gets its component before A, so the [A, B] result below can only come from tree order,
        // not from the order of adding.
        var inB = b.AddComponent<Silent>();
        var inA = a.AddComponent<Silent>();
        hidden.AddComponent<Silent>();
        c.AddComponent<Silent>().Enabled = false;

        Assert.Same(inA, Scenes.FindObjectOfType(typeof(Silent)));
        Assert.Equal([inA, inB], Scenes.FindObjectsOfType(typeof(Silent)));
        Assert.Contains(b, Scenes.FindObjectsOfType(typeof(SceneObject)));
        Assert.DoesNotContain(hidden, Scenes.FindObjectsOfType(typeof(SceneObject)));
        Assert.Null(Scenes.FindObjectOfType(typeof(Probe)));
        Assert.Null(Scenes.FindObjectOfType(null));

        EngineObject.Destroy(inA);
        // Destroy, unlike DestroyImmediate above, is given a frame to take effect before the
        // search is repeated.
        Frames(1);
        Assert.Same(inB, Scenes.FindObjectOfType(typeof(Silent)));
    }
}
