/*
 * Fixes the order of the calls a component gets, from created and enabled through started, fixed,
 * frame and late to disabled and destroyed. Probe components write each call to the shared Trace
 * as "object.call", and a test reads it back per object or as a whole. A Probe's Hook lets a test
 * act from inside a call, for example to add or destroy objects in the middle of a frame. Tests
 * often clear Trace after their setup, so that what follows holds just the calls under test.
 */
namespace Vorn.Engine.Tests;

/// <summary>
/// Scenes, Trace and the engine's clock are reached through static members. xUnit does not run the
/// tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Three probes: A, its child A1, and a second root B. The tests use A and A1 for what passes
    /// down the tree and B for what must stay apart from it.
    /// </summary>
    private const string TwoObjects = """
        { "objects": [
            { "name": "A", "components": [ { "type": "Probe" } ],
              "children": [ { "name": "A1", "components": [ { "type": "Probe" } ] } ] },
            { "name": "B", "components": [ { "type": "Probe" } ] } ] }
        """;

    /// <summary>
    /// The path leads from a root down through the children, as in "A/A1".
    /// </summary>
    private static Probe ProbeOf(string path) => Scenes.Find(path).GetComponent<Probe>();

    [Fact]
    public void A_scene_is_created_and_enabled_whole_before_any_start_and_starts_before_its_first_frame()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);

        var afterLoad = Trace.All.ToList();
        // Three probes with two calls each. Loading must not start any of them yet.
        Assert.Equal(6, afterLoad.Count);
        Assert.All(afterLoad, l => Assert.True(l.EndsWith(".created") || l.EndsWith(".enabled"), l));

        Frames(3);
        foreach (var name in new[] { "A", "A1", "B" })
        {
            var seq = Trace.For(name);
            Assert.Equal(["created", "enabled", "started"], seq.Take(3));
            Assert.DoesNotContain("started", seq.Skip(3));
            // Three calls in three frames show that a component gets its frame call in the same
            // frame as its start.
            Assert.Equal(3, seq.Count(e => e == "frame"));
            Assert.Equal(3, seq.Count(e => e == "late"));
        }
        // Every start ran before the first frame call of any component.
        var all = Trace.All.ToList();
        int lastStart = all.FindLastIndex(l => l.EndsWith(".started"));
        int firstCall = all.FindIndex(l => l.EndsWith(".frame") || l.EndsWith(".fixed") || l.EndsWith(".late"));
        Assert.True(lastStart < firstCall);
    }

    [Fact]
    public void Within_a_frame_fixed_steps_come_before_frame_calls_and_frame_calls_before_late_calls()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(2); // the second frame holds a fixed step (1/30 s of engine time)
        // Drops the calls of the first two frames, so the order seen below comes from a single
        // frame.
        Trace.Clear();
        Frames(1);
        // Cuts each line to the call after the dot. Distinct keeps first appearances in order, so
        // several objects or fixed steps still reduce to one list of three.
        var kinds = Trace.Of("fixed", "frame", "late").Select(l => l[(l.IndexOf('.') + 1)..]).Distinct().ToList();
        Assert.Equal(["fixed", "frame", "late"], kinds);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_next_frame_and_gets_no_call_before_its_start()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(2);
        ProbeOf("A").Hook = (p, e) =>
        {
            if (e != "frame") return;
            p.Hook = null;
            new SceneObject("Late").AddComponent<Probe>();
        };
        Frames(1);
        // The frame in which it was added must not even give it its late call, since it has not
        // started.
        Assert.Equal(["created", "enabled"], Trace.For("Late"));
        Frames(1);
        Assert.Equal("started", Trace.For("Late")[2]);
        Assert.Contains("frame", Trace.For("Late"));
        Assert.Contains("late", Trace.For("Late"));
    }

    [Fact]
    public void A_component_added_during_a_fixed_step_gets_no_further_step_before_its_start()
    {
        RestartEngine(0.1); // five fixed steps a frame
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(1);
        ProbeOf("B").Hook = (p, e) =>
        {
            if (e != "fixed") return;
            p.Hook = null;
            new SceneObject("Late").AddComponent<Probe>();
        };
        // With 0.1 s a frame and five steps, a step is 0.02 s. The hook fires in the first step,
        // so four more steps follow in which the new component must get nothing.
        Frames(1);
        // The frame's remaining fixed steps pass it by; it starts before the frame calls.
        Assert.Equal(["created", "enabled", "started", "frame", "late"], Trace.For("Late"));
        Frames(1);
        // Skips the five calls of the frame before. Once started, the component gets all five
        // fixed steps.
        Assert.Equal(["fixed", "fixed", "fixed", "fixed", "fixed", "frame", "late"], Trace.For("Late").Skip(5));
    }

    [Fact]
    public void Disabling_a_component_stops_its_calls_and_enabling_it_resumes_them_without_a_second_start()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(2);
        var b = ProbeOf("B");
        Trace.Clear();
        b.Enabled = false;
        // The call is made inside the setter, without waiting for a frame.
        Assert.Equal(["disabled"], Trace.For("B"));
        Assert.False(b.IsActiveAndEnabled);
        Frames(3);
        Assert.Equal(["disabled"], Trace.For("B"));
        b.Enabled = true;
        Frames(1);
        // Fixed calls are left out here and in similar checks: a frame of 1/60 s is shorter than a
        // fixed step of 0.02 s, so some frames hold a step and others none.
        Assert.Equal(["disabled", "enabled", "frame", "late"], Trace.For("B").Where(e => e != "fixed"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_components_below_it_and_activating_it_enables_them_again()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(2);
        var a = Scenes.Find("A");
        var child = Scenes.Find("A/A1");
        Trace.Clear();

        a.SetActive(false);
        Assert.Equal(["disabled"], Trace.For("A"));
        Assert.Equal(["disabled"], Trace.For("A1"));
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also takes in the
        // parents.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Frames(2);
        Assert.Equal(["disabled"], Trace.For("A1"));

        a.SetActive(true);
        Frames(1);
        Assert.Equal(["disabled", "enabled", "frame", "late"], Trace.For("A1").Where(e => e != "fixed"));
        Assert.Equal(["disabled", "enabled", "frame", "late"], Trace.For("A").Where(e => e != "fixed"));
    }

    [Fact]
    public void A_component_disabled_by_its_own_flag_stays_disabled_when_its_object_comes_back()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(1);
        // The component is switched off before its parent, and the clearing below removes those
        // calls. What remains is what the reactivation alone brings about.
        ProbeOf("A/A1").Enabled = false;
        Scenes.Find("A").SetActive(false);
        Trace.Clear();
        Scenes.Find("A").SetActive(true);
        Frames(1);
        Assert.Empty(Trace.For("A1"));
        Assert.Contains("enabled", Trace.For("A"));
    }

    /// <summary>
    /// The object goes inactive while its first component is being created. That component gets no
    /// enabled call, and the Probe added afterwards is not even created until the object is
    /// activated.
    /// </summary>
    [Fact]
    public void A_component_that_turns_its_object_off_while_being_created_is_not_enabled()
    {
        var obj = new SceneObject("Shy");
        var c = obj.AddComponent<SelfHiding>();
        var later = obj.AddComponent<Probe>();
        Frames(2);
        Assert.Equal(["SelfHiding.created"], Trace.All);
        Assert.False(c.IsActiveAndEnabled);
        obj.SetActive(true);
        Frames(1);
        // Activation goes through the components in order: the first is just enabled, as it was
        // created before, and the second is created and then enabled. Starts follow in the next
        // frame. The first component traces under "SelfHiding", not under the object's name.
        Assert.Equal(["SelfHiding.created", "SelfHiding.enabled", "Shy.created", "Shy.enabled", "SelfHiding.started", "Shy.started"],
            Trace.All.Where(l => !l.EndsWith(".fixed") && !l.EndsWith(".frame") && !l.EndsWith(".late")));
        Assert.True(later.IsActiveAndEnabled);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_moving_it_out_enables_it()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(1);
        var b = Scenes.Find("B");
        var a = Scenes.Find("A");
        a.SetActive(false);
        Trace.Clear();
        b.Transform.SetParent(a.Transform);
        // No frame runs in this test, so SetParent itself must make the calls.
        Assert.Equal(["disabled"], Trace.For("B"));
        b.Transform.SetParent(null);
        Assert.Equal(["disabled", "enabled"], Trace.For("B"));
        // The parent was disabled before the trace was cleared, and gaining or losing a child
        // gives it no call.
        Assert.Empty(Trace.For("A"));
    }

    [Fact]
    public void Frame_calls_reach_an_override_beside_methods_of_the_same_name()
    {
        var c = new SceneObject("O").AddComponent<Overloaded>();
        Frames(3);
        // The count must match the frames exactly, so both a missed override and a doubled call
        // would show.
        Assert.Equal(3, c.Frames);
    }

    [Fact]
    public void An_object_inactive_in_the_file_is_created_only_when_it_is_first_activated()
    {
        WriteScene(0, """
            { "objects": [ { "name": "Hidden", "active": false, "components": [ { "type": "Probe" } ] } ] }
            """);
        Scenes.LoadSceneNow(0);
        Frames(2);
        Assert.Empty(Trace.All);
        // Find reaches inactive objects too. Activation makes both calls at once, and the start
        // waits for the next frame.
        Scenes.Find("Hidden").SetActive(true);
        Assert.Equal(["created", "enabled"], Trace.For("Hidden"));
        Frames(1);
        Assert.Equal("started", Trace.For("Hidden")[2]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disabled_then_destroyed()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(2);
        var b = Scenes.Find("B");
        bool aliveInLate = false;
        ProbeOf("B").Hook = (p, e) =>
        {
            // Destroy just marks the object here. It still counts as alive in the late call of the
            // same frame, which the hook notes for the check below.
            if (e == "frame") EngineObject.Destroy(p.SceneObject);
            if (e == "late") aliveInLate = EngineObject.IsAlive(p.SceneObject);
        };
        Trace.Clear();
        Frames(1);
        Assert.True(aliveInLate);
        Assert.Equal(["frame", "late", "disabled", "destroyed"], Trace.For("B").Where(e => e != "fixed"));
        Assert.True(EngineObject.IsNone(b));
        Assert.DoesNotContain(b, Scenes.RootObjects);
        Assert.Null(Scenes.Find("B"));
        Frames(1);
        // The four are frame, late, disabled and destroyed; a further frame must add nothing.
        Assert.Equal(4, Trace.For("B").Count(e => e != "fixed"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_destroying_a_component_keeps_its_object()
    {
        WriteScene(0, TwoObjects);
        Scenes.LoadSceneNow(0);
        Frames(1);
        var a = Scenes.Find("A");
        var child = Scenes.Find("A/A1");
        var childProbe = child.GetComponent<Probe>();
        var bProbe = ProbeOf("B");

        // Both are destroyed in one frame to set the two cases side by side: an object takes its
        // children, components and Transform with it, while a component leaves its object alive.
        EngineObject.Destroy(a);
        EngineObject.Destroy(bProbe);
        Frames(1);

        Assert.True(EngineObject.IsNone(a));
        Assert.True(EngineObject.IsNone(child));
        Assert.True(EngineObject.IsNone(childProbe));
        Assert.True(EngineObject.IsNone(child.Transform));
        Assert.Equal(["disabled", "destroyed"], Trace.For("A1").TakeLast(2));
        Assert.True(EngineObject.IsNone(bProbe));
        Assert.True(EngineObject.IsAlive(Scenes.Find("B")));
        Assert.Null(Scenes.Find("B").GetComponent<Probe>());
        Assert.Equal(["disabled", "destroyed"], Trace.For("B").TakeLast(2));
    }

    [Fact]
    public void None_and_alive_tests_treat_a_destroyed_object_as_none()
    {
        var obj = new SceneObject("Thing");
        var text = new TextAsset("t", [1]);
        Assert.True(EngineObject.IsNone(null));
        Assert.False(EngineObject.IsAlive(null));
        Assert.False(EngineObject.IsNone(obj));
        Assert.True(EngineObject.IsAlive(obj));
        // The test takes any object, and one that is not the engine's counts as none just when it
        // is null.
        Assert.False(EngineObject.IsNone("not an engine object"));

        EngineObject.DestroyImmediate(obj);
        EngineObject.Destroy(text); // nothing waits a frame for an asset
        Assert.True(EngineObject.IsNone(obj));
        Assert.False(EngineObject.IsAlive(obj));
        Assert.True(EngineObject.IsNone(text));
        // Being destroyed is a state of the engine object; the C# object lives on as long as
        // something refers to it.
        Assert.Equal("Thing", obj.Name); // still readable from a held reference
    }

    [Theory]
    [InlineData("created")]
    [InlineData("enabled")]
    [InlineData("started")]
    [InlineData("fixed")]
    [InlineData("frame")]
    [InlineData("late")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void A_component_that_throws_is_logged_and_the_game_keeps_running(string failingCall)
    {
        // With two dollar signs a value goes in between double braces, so the single braces of the
        // JSON stay plain text.
        WriteScene(0, $$"""
            { "objects": [
                { "name": "Bad", "components": [ { "type": "Probe", "values": { "ThrowOn": "{{failingCall}}" } } ] },
                { "name": "Good", "components": [ { "type": "Probe" } ] } ] }
            """);
        int errorsBefore = Log.ErrorCount;
        Scenes.LoadSceneNow(0);
        Frames(3);
        // Destroying the object lets the disabled and destroyed cases reach their throw.
        EngineObject.Destroy(Scenes.Find("Bad"));
        Frames(2);

        Assert.Contains(Errors(), e => e.Contains($"probe fails in {failingCall}"));
        Assert.True(Log.ErrorCount > errorsBefore);
        var good = Trace.For("Good");
        Assert.Equal(["created", "enabled", "started"], good.Take(3));
        // Three frames before the destruction and two after it. Good must miss none of them,
        // whichever call fails in Bad.
        Assert.Equal(5, good.Count(e => e == "frame"));
        Assert.Equal(5, good.Count(e => e == "late"));
        // Bad must be gone even when its own disabled or destroyed call throws.
        Assert.Null(Scenes.Find("Bad"));
    }
}
