/*
 * Runs Lua chunks against a booted host and checks what they did to the UI, either by reading
 * script globals back or by comparing a log the script filled. Every test builds its source with
 * Game, which puts the shared Lua helpers in front of the test's own chunk and supplies the JSON
 * scene as scene 0; Boot then brings host and script up. Pointer and key input is queued through
 * FakeInput and takes effect when RunFakeInput runs frames, so assertions about input come after
 * that call. Results the C# side reads must be Lua globals, because Eval runs a separate chunk
 * that cannot see the first one's locals.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>The UI classes driven from Lua scripts, as games use them: built, configured and listened to from the script side.</summary>
[Collection("Engine")]
public sealed class UiScriptTests
{
    /// <summary>Scene 0 with the host, a canvas, a rolling background and a name field with its limiter.</summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] },
          { "name": "Canvas", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" } ],
            "children": [
              { "name": "Roll", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [100, 100] } },
                  { "type": "Game.CycleRoll", "values": { "items": [ { "obj": { "$ref": "Roll/Bg" }, "speed": 1 } ] } } ],
                "children": [ { "name": "Bg", "components": [ { "type": "Vorn.RectTransform" } ] } ] },
              { "name": "Name", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [300, 60], "AnchoredPosition": [0, -300] } },
                  { "type": "Vorn.Image" }, { "type": "Vorn.InputField" },
                  { "type": "LibVornNoLua.TextInputLimitChar", "values": { "_maxCharacters": 3 } } ] } ] } ] }
        """;

    /// <summary>
    /// Lua prelude joined in front of every test chunk. It looks up the scene's Canvas as soon as
    /// it runs, so scene 0 must already be loaded by then. The rect helper parents before it sets
    /// size and position, and a missing x or y becomes 0, which puts the element at the centre of
    /// its parent. The image helper adds an Image to such a rect and returns the transform, not the
    /// component.
    /// </summary>
    private const string Helpers = """
        V = Vorn
        canvas = V.Scenes.Find("Canvas").Transform
        function rect(parent, name, w, h, x, y)
            local o = V.SceneObject(name, V.RectTransform)
            o.Transform:SetParent(parent, false)
            o.Transform:SetSizeDelta(w, h)
            o.Transform:SetAnchoredPosition(x or 0, y or 0)
            return o.Transform
        end
        function image(parent, name, w, h, x, y)
            local rt = rect(parent, name, w, h, x, y)
            rt.SceneObject:AddComponent(V.Image)
            return rt
        end
        """;

    /// <summary>
    /// Joins prelude and test script into one chunk, with a newline between them so that the last
    /// helper line and the first script line stay separate. The caller owns the fixture and must
    /// dispose it.
    /// </summary>
    private static HostFixture Game(string main)
    {
        // Every pointer position in these tests depends on this size. The canvas centre is at
        // pixel (270, 480) and y grows upwards, so an element at canvas position (x, y) is hit at
        // (270 + x, 480 + y).
        Screen.SetSize(540, 960);
        return new HostFixture(Helpers + "\n" + main, files: new() { ["Resources/scenes/0.json"] = Scene });
    }

    /// <summary>
    /// Covers lookups, transform setters and the UI helper calls in one script. Node b is inactive
    /// and must still be found by path; an empty path yields the transform itself and a wrong one
    /// yields nil.
    /// </summary>
    [Fact]
    public void Scripts_find_objects_by_path_and_name_table_and_set_transforms_and_rectangles()
    {
        // The order of the UI calls matters: anchors and pivot go to zero before the size is set,
        // so the later offset change moves just the lower left corner of a known rectangle.
        using var g = Game("""
            local root = V.SceneObject("Root")
            local a = V.SceneObject("a"); a.Transform:SetParent(root.Transform, false)
            local b = V.SceneObject("b"); b.Transform:SetParent(a.Transform, false)
            b:SetActive(false)
            foundPath = root.Transform:FindHard("a/b") == b.Transform
            foundSelf = root.Transform:FindHard("") == root.Transform
            foundNone = root.Transform:FindHard("a/x") == nil
            local far = V.SceneObject("far")
            local names = root:AddComponent(LibVorn.UINameTable)
            names.binds = { LibVorn.UINameTable.BindPair("w", far) }
            foundByName = root.Transform:FindObj("w") == far.Transform and names:Find("w") == far
            root.Transform:SetLocalPosition(1, 2, 3)
            b.Transform:AddLocalPosition(1, 0, 0)
            root.Transform:SetLocalScale(2, 2, 2)
            worldX = b.Transform.Position.X
            local r = root:AddComponent(V.SpriteRenderer)
            root.Transform:SetOrderRecursively(4)
            order = r.SortingOrder
            local ui = LibVorn.Util.NewEmptyUIObject()
            ui.Transform:SetAnchorMin(0, 0); ui.Transform:SetAnchorMax(0, 0); ui.Transform:SetPivot(0, 0)
            ui.Transform:SetSize(30, 40)
            ui.Transform:SetOffsetMin(5, 5)
            uiW = ui.Transform.Rect.Width
            ui:SetLayerRecursively(3)
            layer = ui.Layer
            hasRenderer = ui:HasComponent(V.CanvasRenderer)
            local anim = ui:GetOrAddComponent(V.Animator)
            LibVorn.Util.SetEffectSpeed(ui.Transform, 0.5)
            speed = anim.Speed
            """);
        g.Boot();
        Assert.Equal(true, g.Eval("foundPath and foundSelf and foundNone"));
        Assert.Equal(true, g.Eval("foundByName"));
        Assert.Equal(3.0, (double)g.Eval("worldX"), 4); // the root at x 1, scaled 2: b's local x 1 lands at 1 + 2 × 1
        Assert.Equal(4L, g.Eval("order"));
        // With anchors and pivot at zero the rectangle spans 0 to 30 in x. Moving its lower corner
        // to 5 leaves the upper one at 30, so the width is 30 - 5 = 25.
        Assert.Equal(25.0, (double)g.Eval("uiW"), 4);
        Assert.Equal(3L, g.Eval("layer"));
        Assert.Equal(true, g.Eval("hasRenderer"));
        Assert.Equal(0.5, (double)g.Eval("speed"), 4);
    }

    /// <summary>
    /// Sends one gesture to each bridge component in turn and compares the whole log, so a missing,
    /// extra or reordered callback fails the test.
    /// </summary>
    [Fact]
    public void Scripts_hear_drags_presses_value_changes_and_clicks_through_the_bridges()
    {
        // The elements are spaced so that no gesture starts on a neighbour. The numbers in the log
        // are rounded by string.format, which keeps the later string comparison free of floating
        // point noise.
        using var g = Game("""
            log = {}
            local function add(s) log[#log + 1] = s end
            local pad = image(canvas, "Pad", 200, 100, 0, 300)
            local knob = image(pad, "Knob", 20, 20)
            local drag = knob.SceneObject:AddComponent(LibVorn.UIDrag)
            drag.DragDel = function(code, x, y) add(string.format("drag %d %.0f", code, x)) end
            local area = image(canvas, "Area", 100, 100, -200, 0)
            area.SceneObject:AddComponent(LibVorn.UIEventPointerDown).PointerDownDel = function(x, y) add(string.format("down %.0f", x)) end
            area.SceneObject:AddComponent(LibVorn.UIEventPointerUp).PointerUpDel = function(x, y) add(string.format("up %.0f", x)) end
            area.SceneObject:AddComponent(LibVorn.UIEventDrag).DragDel = function(x, y) add("area drag") end
            local btn = image(canvas, "Btn", 100, 60, 150, 0)
            local vo = btn.SceneObject:AddComponent(LibVorn.ButtonVo)
            startFlag = vo.isStart
            vo.BeforeClick = function() add("before") end
            vo.OnClick:AddListener(function() add("click") end)
            btn.SceneObject:AddComponent(LibVorn.ButtonDestroy)
            local s = image(canvas, "Slider", 200, 30, 0, -150)
            local slider = s.SceneObject:AddComponent(V.Slider)
            s.SceneObject:AddComponent(LibVorn.SliderDelegate).ValueChangedDel = function(v) add(string.format("slider %.2f", v)) end
            local t = image(canvas, "Toggle", 40, 40, 0, -220)
            local toggle = t.SceneObject:AddComponent(V.Toggle)
            t.SceneObject:AddComponent(LibVorn.ToggleDelegate).ValueChangedDel = function(on) add("toggle " .. tostring(on)) end
            local name = V.Scenes.Find("Canvas/Name")
            local field = name:GetComponent(V.InputField)
            local input = name:AddComponent(LibVorn.InputDelegate)
            input.ValueChangedDel = function(text) add("text " .. text) end
            input.EndEditDel = function(text) add("end " .. text) end
            V.SceneObject("Temp"):AddComponent(LibVorn.AutoDestroy)
            function destroyButton() V.SceneObject.DestroyImmediate(btn.SceneObject); return vo.OnClick == nil end
            """);
        g.Boot();
        g.Engine.Frames(1);
        // One frame after boot the object carrying AutoDestroy is already gone.
        Assert.Null(Scenes.Find("Temp"));
        Assert.Equal(true, g.Eval("startFlag"));

        // The knob starts at the centre of a pad 200 wide, so 100 is the furthest it can go to the
        // right. Both moves report 100, while the closing call, code 3, reports the full travel:
        // 700 - 270 = 430.
        FakeInput.Drag(270, 780, 700, 780, steps: 2);      // the knob: clamped at 100
        // Area sits at canvas x -200, which is pixel 70. Its callbacks log the pointer's screen x,
        // 70 at the press and 90 at the release, with one drag entry for each of the two steps.
        FakeInput.Drag(70, 480, 90, 480, steps: 2);        // the area
        FakeInput.Click(420, 480);                         // the button
        // The slider is 200 wide around x 270, so it runs from 170 to 370, and (320 - 170) / 200 =
        // 0.75.
        FakeInput.Click(320, 330);                         // the slider at three quarters
        // The log expects "toggle false", so a newly added toggle starts switched on and this
        // click turns it off.
        FakeInput.Click(270, 260);                         // the toggle
        // The click gives the field the focus it needs before the typed text and the Enter key can
        // reach it.
        FakeInput.Click(270, 180);                         // the name field
        FakeInput.TypeText("abcdefgh");                    // the limiter (3) lets the field take 6 units
        FakeInput.PressKey(Key.Enter);
        // Nothing above has happened yet; the gestures were queued and are played here in the
        // order they were added.
        g.RunFakeInput();

        // The Lua table crosses over as one joined string. This works because no entry contains
        // the separator.
        var log = ((string)g.Host.luaenv.DoString("return table.concat(log, '|')")[0]).Split('|');
        Assert.Equal(["drag 0 0", "drag 1 100", "drag 1 100", "drag 3 430",
            "down 70", "area drag", "area drag", "up 90", "before", "click",
            "slider 0.75", "toggle false", "text abcdef", "end abcdef"], log); // the limiter set the field to 6 units
        Assert.Equal("abcdef", Scenes.Find("Canvas/Name").GetComponent<InputField>().Text);
        // The script keeps its reference to the ButtonVo after the object is destroyed, and its
        // OnClick must then read as nil.
        Assert.Equal(true, g.Eval("destroyButton()"));
    }

    /// <summary>
    /// Guards the cost of animation: moving an image inside a nested canvas must not rebuild the
    /// geometry of the canvas around it.
    /// </summary>
    [Fact]
    public void A_script_animates_a_part_on_a_nested_canvas_and_only_that_canvas_is_batched_again()
    {
        // The tiles form 8 columns and 5 rows of static content on the outer canvas. The global
        // Update moves the spinner along a circle, so its position differs in every frame.
        using var g = Game("""
            for i = 0, 39 do image(canvas, "Tile" .. i, 40, 40, -200 + i % 8 * 50, -100 + (i // 8) * 50) end
            local holder = rect(canvas, "SpinnerCanvas", 100, 100, 0, 300)
            holder.SceneObject:AddComponent(V.Canvas)
            local spinner = image(holder, "Spinner", 20, 20, 30, 0)
            local t = 0
            function Update(dt)
                t = t + dt
                spinner:SetAnchoredPosition(30 * math.cos(t * 6), 30 * math.sin(t * 6))
            end
            """);
        g.Boot();
        // These frames let both canvases do their first batching, so the counts taken below start
        // from a settled state.
        g.Engine.Frames(2);
        var outer = Scenes.Find("Canvas").GetComponent<Canvas>();
        var nested = Scenes.Find("Canvas/SpinnerCanvas").GetComponent<Canvas>();
        int outerRebatches = outer.Batcher.RebatchCount, nestedRebatches = nested.Batcher.RebatchCount;

        g.Engine.Frames(10);
        Assert.Equal(outerRebatches, outer.Batcher.RebatchCount);
        // One rebuild per frame for ten frames, because the spinner moved in each of them.
        Assert.Equal(nestedRebatches + 10, nested.Batcher.RebatchCount);
        // An image contributes six vertices, so 41 images give 246.
        Assert.Equal(41 * 6, outer.Batcher.Vertices.Length); // the 40 tiles and the scene's name field, not the spinner
        Assert.Equal(6, nested.Batcher.Vertices.Length);
    }

    /// <summary>
    /// Four unrelated components share one boot, and the input steps further down depend on each
    /// other's order.
    /// </summary>
    [Fact]
    public void Scripts_configure_the_guide_the_click_scale_the_rolling_background_and_object_clicks()
    {
        // The guide's mask, arrow, direction and flow type are set after the component is added,
        // and their effect is read after a frame has run. The collider state is sampled on both
        // sides of the ClickDel assignment to show that the assignment changes it.
        using var g = Game("""
            states = {}
            local target = rect(canvas, "Target", 100, 60, -400, 0)
            local guide = target.SceneObject:AddComponent(Game.GameGuide)
            guide.GuideDel = function(s) states[#states + 1] = s end
            local arrow = rect(canvas, "Arrow", 40, 50)
            local box = rect(arrow, "bg_desc", 400, 120)
            local mask = rect(canvas, "Mask", 10, 10)
            guide:SetMask(mask)
            guide.arrow = arrow
            guide.dir = "up"
            guide.flowType = 1
            function guideState() return box.LocalPosition.X, guide.flowType, mask.Rect.Width end
            local btn = image(canvas, "Squeeze", 100, 100, 0, 200)
            local cs = btn.SceneObject:AddComponent(Game.ClickScale)
            cs.scaleFactor = 0.5
            cs.toTime = 0.05
            function scale() return btn.LocalScale.X end
            local roll = V.Scenes.Find("Canvas/Roll"):GetComponent(Game.CycleRoll)
            roll.width = 100
            roll.speed = -60
            function rollX() return V.Scenes.Find("Canvas/Roll/Bg").Transform.LocalPosition.X end
            local cam = V.SceneObject("Cam"):AddComponent(V.Camera)
            cam.Transform:SetPosition(0, 0, -10)
            local hero = V.SceneObject("Hero")
            local col = hero:AddComponent(V.CapsuleCollider)
            local click = hero:AddComponent(Game.ObjectClick)
            colliderBefore = col.Enabled
            click.ClickDel = function(o) clicked = o.Name end
            colliderAfter = col.Enabled
            """);
        g.Boot();
        g.Engine.Frames(1);
        var r = g.Host.luaenv.DoString("return guideState()");
        Assert.Equal(88.0, (double)r[0], 3);
        // The script set flowType to 1; by now it has moved on to 2. The mask, created 10 wide,
        // has taken the target's width of 100.
        Assert.Equal(2L, r[1]);
        Assert.Equal(100.0, (double)r[2], 3);

        // Presses the Squeeze button at canvas y 200 and holds it. The wait must outlast the
        // shrink time of 0.05 seconds, or the scale would still be on its way to 0.5.
        FakeInput.PointerDown(270, 680);
        FakeInput.Wait(6);
        g.RunFakeInput();
        Assert.Equal(0.5, (double)g.Eval("scale()"), 3);
        Assert.Equal(false, g.Eval("colliderBefore"));
        Assert.Equal(true, g.Eval("colliderAfter"));
        // The press has to end before the next click, since both use the same pointer.
        FakeInput.PointerUp(270, 680);
        FakeInput.Click(270, 480); // the middle of the screen: the camera looks straight at the hero
        g.RunFakeInput();
        Assert.Equal("Hero", g.Eval("clicked"));

        g.Engine.Frames(120); // the background rolls 60 units a second and wraps within 100
        Assert.InRange((double)g.Eval("rollX()"), -100, 0);
        EngineObject.DestroyImmediate(Scenes.Find("Canvas/Target"));
        // Destroying the target makes the guide on it report disable and then destroy. The list
        // holds nothing else, so no state was reported while the guide was running.
        Assert.Equal("disable,destroy", g.Host.luaenv.DoString("return table.concat(states, ',')")[0]);
    }
}
