/*
 * Tests how a JSON file becomes live objects: values, references, defaults, replacing a scene and
 * rejecting bad files. Most tests write a numbered scene file and load it with LoadSceneNow, which
 * works at once and throws on failure, or with LoadScene, which acts at the end of the frame and
 * logs a failure. The template test instead parses a tree by itself and makes copies of it under a
 * parent. Settings holds a member for each kind of value, and Probe traces show which objects got
 * which calls.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class SceneLoadingTests : EngineTest
{
    /// <summary>
    /// Each "$ref" is a path from the object that holds the component: "Panel/Button" leads from
    /// Host to its grandchild, and an empty path is Host itself. A "#Probe" ending names the
    /// component wanted. The targets stand further down in the file, so a reference can't be filled
    /// until their objects have been made.
    /// </summary>
    private const string ValuesScene = """
        {
          "name": "Valued",
          "objects": [
            {
              "name": "Host", "layer": 5, "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2],
              "components": [
                { "type": "Settings", "values": {
                    "count": 42, "speed": 1.5, "title": "héllo", "flag": true,
                    "offset": [1, 2, 3], "size": [4, 5], "numbers": [1, 2, 3], "words": ["a", "b"],
                    "mood": 1, "list": [7, 8],
                    "Caption": "caption",
                    "target": { "$ref": "Panel/Button" },
                    "targetTransform": { "$ref": "Panel" },
                    "probe": { "$ref": "Panel/Button" },
                    "anyComponent": { "$ref": "Panel/Button#Probe" },
                    "self": { "$ref": "" },
                    "pair": { "name": "p", "target": { "$ref": "Panel" } },
                    "pairs": [ { "name": "q", "target": { "$ref": "Panel/Button" } } ]
                } },
                { "type": "Probe" }
              ],
              "children": [
                { "name": "Panel", "children": [
                    { "name": "Button", "components": [ { "type": "Probe" } ] } ] }
              ]
            },
            { "name": "Second" }
          ]
        }
        """;

    [Fact]
    public void Component_values_and_references_come_from_the_file_before_the_component_is_created()
    {
        WriteScene(0, ValuesScene);
        Scenes.LoadSceneNow(0);

        Assert.Equal(0, Scenes.ActiveSceneIndex);
        Assert.Equal("Valued", Scenes.ActiveSceneName);
        Assert.Equal(["Host", "Second"], Scenes.RootObjects.Select(r => r.Name));

        var host = Scenes.Find("Host");
        var button = Scenes.Find("Host/Panel/Button");
        var panel = Scenes.Find("Host/Panel");
        var s = host.GetComponent<Settings>();
        Assert.Equal(42, s.count);
        // Settings takes this copy when it is created, so 42 shows that the file's values were
        // already in place.
        Assert.Equal(42, s.countAtCreation);
        Assert.Equal(1.5f, s.speed);
        Assert.Equal("héllo", s.title);
        Assert.True(s.flag);
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        Assert.Equal(new Vector2(4, 5), s.size);
        Assert.Equal([1, 2, 3], s.numbers);
        Assert.Equal(["a", "b"], s.words);
        // An enum is given by its number in the file, here 1.
        Assert.Equal(Mood.Angry, s.mood);
        Assert.Equal([7, 8], s.list);
        Assert.Equal("caption", s.Caption);
        // One form of path serves several member types: the member's type decides whether it
        // receives the object, its Transform or one of its components.
        Assert.Same(button, s.target);
        Assert.Same(panel.Transform, s.targetTransform);
        Assert.Same(button.GetComponent<Probe>(), s.probe);
        // This member's type does not say which component is meant, so the reference names it
        // after the "#".
        Assert.Same(button.GetComponent<Probe>(), s.anyComponent);
        Assert.Same(host, s.self);
        Assert.Equal("p", s.pair.name);
        // References are also filled inside nested values and inside the elements of a list.
        Assert.Same(panel, s.pair.target);
        Assert.Same(button, Assert.Single(s.pairs).target);

        Assert.Equal(5, host.Layer);
        Assert.Equal(new Vector3(1, 2, 3), host.Transform.LocalPosition);
        // The file gives two numbers for the scale, and the missing Z becomes 1.
        Assert.Equal(new Vector3(2, 2, 1), host.Transform.LocalScale);
        // Compared to three decimals, as the angle is a float.
        Assert.Equal(90f, host.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Components_without_values_and_objects_with_defaults_load()
    {
        WriteScene(0, """
            { "name": "Main", "objects": [ { "name": "Game", "components": [ { "type": "Probe" }, { "type": "Silent" } ] }, {} ] }
            """);
        Scenes.LoadSceneNow(0);
        var game = Scenes.Find("Game");
        Assert.NotNull(game.GetComponent<Probe>());
        Assert.NotNull(game.GetComponent<Silent>());
        // The empty object in the file still becomes a root, with the default name and a scale of
        // one.
        Assert.Equal(["Game", "New Object"], Scenes.RootObjects.Select(r => r.Name));
        Assert.Equal(Vector3.One, Scenes.RootObjects[1].Transform.LocalScale);
    }

    [Fact]
    public void A_single_object_file_is_a_scene_of_one_root_named_after_the_file()
    {
        // With no "objects" list, the top level of the file is itself the one root, and the root
        // takes its name from the "name" member. The scene index comes from the file's number.
        WriteScene(3, """{ "name": "Only", "components": [ { "type": "Probe" } ] }""");
        Scenes.LoadSceneNow(3);
        Assert.Equal(3, Scenes.ActiveSceneIndex);
        Assert.Equal("Only", Assert.Single(Scenes.RootObjects).Name);
    }

    [Fact]
    public void Loading_a_scene_at_the_end_of_the_frame_replaces_the_scene_but_keeps_objects_marked_to_survive()
    {
        WriteScene(0, """{ "objects": [ { "name": "Old", "components": [ { "type": "Probe" } ] } ] }""");
        WriteScene(1, """{ "objects": [ { "name": "New", "components": [ { "type": "Probe" } ] } ] }""");
        Scenes.LoadSceneNow(0);
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Probe>();
        var keptChild = new SceneObject("KeptChild");
        // The parent is set first, since the mark made on the child has to reach Keeper through
        // it.
        keptChild.Transform.SetParent(keeper.Transform);
        Scenes.KeepAcrossLoads(keptChild); // marks the whole tree through its root
        Frames(2);
        var old = Scenes.Find("Old");

        bool oldAliveInLate = false;
        old.GetComponent<Probe>().Hook = (p, e) =>
        {
            // Asked for during a frame call, the load must wait: the old object still gets its
            // late call, and the check there finds it alive.
            if (e == "frame") Scenes.LoadScene(1);
            if (e == "late") oldAliveInLate = EngineObject.IsAlive(p);
        };
        Frames(1);

        Assert.True(oldAliveInLate);
        Assert.True(EngineObject.IsNone(old));
        Assert.Equal(1, Scenes.ActiveSceneIndex);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.True(EngineObject.IsAlive(keptChild));
        // Sorted by name, so the check does not depend on where a kept object stands among the
        // roots.
        Assert.Equal(["Keeper", "New"], Scenes.RootObjects.Select(r => r.Name).Order());
        Assert.Equal(["disabled", "destroyed"], Trace.For("Old").TakeLast(2));
        // The new scene is created and enabled within the frame that replaced the old one, but its
        // start waits for the next frame.
        Assert.Equal(["created", "enabled"], Trace.For("New"));
        // The kept object must not be created again by the load.
        Assert.Equal(1, Trace.Count("Keeper.created"));

        Frames(1);
        Assert.Equal("started", Trace.For("New")[2]);
        Assert.DoesNotContain("disabled", Trace.For("Keeper"));

        // Loading the same scene again builds it anew; the kept object stays the one object it was.
        var firstNew = Scenes.Find("New");
        Scenes.LoadSceneNow(1);
        // LoadSceneNow destroys the old objects before it returns; no frame is needed.
        Assert.True(EngineObject.IsNone(firstNew));
        Assert.NotSame(firstNew, Scenes.Find("New"));
        Assert.Single(Scenes.RootObjects, r => r.Name == "Keeper");
    }

    /// <summary>
    /// One row for each way a file can fail. The expected words name the member or path at fault,
    /// so the message leads to the place in the file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        // file text (null: no file), words the error holds beside the file name
        { null, "not found" },
        { "{ \"objects\": [ { \"name\": ", "malformed JSON" },
        { "[1, 2]", "top level" },
        { """{ "objects": [ { "components": [ { "type": "NoSuchComponent" } ] } ] }""", "unknown component type 'NoSuchComponent'" },
        { """{ "objects": [ { "components": [ { "type": 12 } ] } ] }""", "component type" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "nosuch": 1 } } ] } ] }""", "no member 'nosuch'" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "count": "many" } } ] } ] }""", "count" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "count": 1.5 } } ] } ] }""", "count" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "mood": "Angry" } } ] } ] }""", "mood" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "words": [1] } } ] } ] }""", "words" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": [ 1 ] } ] } ] }""", "values" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "Fixed": 3 } } ] } ] }""", "read-only" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "target": { "$ref": "Nowhere" } } } ] } ] }""", "Nowhere" },
        { """{ "objects": [ { "components": [ { "type": "Settings", "values": { "probe": { "$ref": "" } } } ] } ] }""", "Probe" },
        { """{ "objects": [ { "position": [1, "x", 3] } ] }""", "position" },
        { """{ "objects": [ { "scale": 2 } ] }""", "scale" },
        { """{ "objects": [ { "children": { "name": "x" } } ] }""", "children" },
    };

    /// <summary>
    /// Runs each bad file through both ways of loading, because they report failure differently
    /// while both must leave the current scene untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_scene_file_is_an_error_naming_the_file_and_the_current_scene_stays(string text, string what)
    {
        const string file = "7.json";
        WriteScene(0, """{ "objects": [ { "name": "Current", "components": [ { "type": "Probe" } ] } ] }""");
        // Null text means that no file is written, which is how the "not found" row comes about.
        if (text is not null) WriteScene(7, text);
        Scenes.LoadSceneNow(0);
        Frames(1);
        var current = Scenes.Find("Current");
        // Cleared so that the "frame" call looked for at the end must come from the frame in which
        // the load failed.
        Trace.Clear();

        var e = Assert.Throws<ObjectTreeException>(() => Scenes.LoadSceneNow(7));
        Assert.Contains(file, e.Message);
        Assert.Contains(what, e.Message);
        AssertCurrentSceneStays(current);

        // The same through a load at the end of a frame: logged, and the frame goes on.
        int errors = Errors().Count;
        Scenes.LoadScene(7);
        Frames(1);
        // Exactly one more error: the failure is logged once, and no exception leaves the frame.
        Assert.Equal(errors + 1, Errors().Count);
        Assert.Contains(file, Errors()[^1]);
        AssertCurrentSceneStays(current);
        Assert.Contains("frame", Trace.For("Current"));
    }

    /// <summary>
    /// Confirms that a failed load left nothing behind: the same single root under the same index,
    /// with no disabled call. No trace line may come from another object, so no probe of the bad
    /// file can have been created.
    /// </summary>
    private static void AssertCurrentSceneStays(SceneObject current)
    {
        Assert.True(EngineObject.IsAlive(current));
        Assert.Equal(0, Scenes.ActiveSceneIndex);
        Assert.Same(current, Assert.Single(Scenes.RootObjects));
        Assert.DoesNotContain("disabled", Trace.For("Current"));
        Assert.DoesNotContain(Trace.All, l => !l.StartsWith("Current."));
    }

    [Fact]
    public void A_parsed_tree_can_be_made_many_times_under_a_parent_with_its_own_references()
    {
        var path = WriteResource("templates/item.json", """
            { "name": "Item", "components": [ { "type": "Settings", "values": { "self": { "$ref": "" }, "target": { "$ref": "Icon" }, "numbers": [1] } } ],
              "children": [ { "name": "Icon" } ] }
            """);
        // The text is parsed once, and both copies below are made from the same tree.
        var tree = ObjectTreeLoader.Parse(File.ReadAllText(path), path);
        var parent = new SceneObject("List").Transform;

        var first = Assert.Single(tree.Instantiate(parent));
        var second = Assert.Single(tree.Instantiate(parent));
        Assert.Equal(2, parent.ChildCount);
        var s1 = first.GetComponent<Settings>();
        var s2 = second.GetComponent<Settings>();
        Assert.Same(first, s1.self);
        Assert.Same(second, s2.self);
        // Each copy's reference leads to its own Icon, so paths are resolved anew for each copy
        // and not once for the tree.
        Assert.Same(first.Transform.Find("Icon").SceneObject, s1.target);
        Assert.Same(second.Transform.Find("Icon").SceneObject, s2.target);
        // Arrays are not shared between copies; otherwise a change made to one item would show in
        // the other.
        Assert.NotSame(s1.numbers, s2.numbers);
        Assert.Same(parent, first.Transform.Parent);
        // An object made under a parent is not a root of the scene.
        Assert.DoesNotContain(first, Scenes.RootObjects);
    }

    [Fact]
    public void The_engine_knows_its_own_component_names_without_anyone_registering_them()
    {
        WriteScene(0, """
            { "name": "Kinds", "objects": [
              { "name": "Ui", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" }, { "type": "Vorn.Image" },
                                              { "type": "Vorn.Text", "values": { "Content": "hi" } } ] },
              { "name": "Eye", "components": [ { "type": "Vorn.Camera" }, { "type": "Vorn.Engine.UI.Outline" } ] } ] }
            """);
        Scenes.LoadSceneNow(0);

        var ui = Scenes.Find("Ui");
        // Naming RectTransform as a component makes it the object's Transform; it does not sit
        // beside a plain one.
        Assert.IsType<Vorn.Engine.UI.RectTransform>(ui.Transform);
        Assert.NotNull(ui.GetComponent<Vorn.Engine.UI.Canvas>());
        Assert.NotNull(ui.GetComponent<Vorn.Engine.UI.Image>());
        Assert.Equal("hi", ui.GetComponent<Vorn.Engine.UI.Text>().Content);
        Assert.NotNull(Scenes.Find("Eye").GetComponent<Camera>());
        Assert.NotNull(Scenes.Find("Eye").GetComponent<Vorn.Engine.UI.Outline>());
        // Goes through the whole table, so names that the scene above does not use are checked as
        // well.
        foreach (var (name, type) in EngineComponentTypes.All) Assert.Same(type, ComponentRegistry.Find(name));
    }
}
