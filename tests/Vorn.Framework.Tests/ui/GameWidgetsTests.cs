/*
 * Checks the game's UI widgets by building small rect trees, setting the widgets' public fields
 * and stepping time by whole frames. Pointer tests queue FakeInput events and let RunInput play
 * them before reading the result. Expected positions are worked out by hand from the rect sizes
 * and from 60 frames to a second, so changing a size or a frame count means recalculating them.
 */
using System.Numerics;
using Game;
using GameNoLua;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class GameWidgetsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own fixture,
    /// and Dispose tears it down before the next.
    /// </summary>
    private readonly UiFixture _ui = new();

    /// <summary>A 1024-wide stage, the guide's target rectangle on it at <paramref name="targetX"/>, an arrow with its box.</summary>
    private (GameGuide guide, RectTransform arrow, RectTransform box) MakeGuide(float targetX, float boxWidth = 400)
    {
        var stage = UiFixture.Rect(_ui.Root, "Stage", 1024, 1800);
        var target = UiFixture.Rect(stage, "Target", 100, 60, targetX, 0);
        var guide = target.SceneObject.AddComponent<GameGuide>();
        var arrow = UiFixture.Rect(stage, "Arrow", 40, 50);
        // The tests hand the guide the arrow but not this box; the guide reaches it through the
        // arrow.
        var box = UiFixture.Rect(arrow, "bg_desc", boxWidth, 120);
        return (guide, arrow, box);
    }

    [Fact]
    public void Without_an_arrow_the_guide_moves_nothing_not_even_the_mask()
    {
        var (guide, arrow, _) = MakeGuide(-400);
        var mask = UiFixture.Rect(_ui.Root, "Mask", 10, 10, 123, 45);
        guide.SetMask(mask);
        var before = arrow.LocalPosition;
        // Frames do run here with a mask set, so the unchanged values show that a missing arrow
        // stops the mask update too.
        _ui.Frames(2);
        Assert.Equal(before, arrow.LocalPosition);
        Assert.Equal(new Vector2(123, 45), mask.AnchoredPosition);
        Assert.Equal(new Vector2(10, 10), mask.Rect.Size);
    }

    [Fact]
    public void The_box_is_shifted_back_inside_the_band_and_the_mask_covers_the_target()
    {
        var (guide, arrow, box) = MakeGuide(-400);
        var mask = UiFixture.Rect(_ui.Root, "Mask", 10, 10);
        guide.SetMask(mask);
        guide.arrow = arrow;
        guide.dir = "up";
        _ui.Frames(1);

        Assert.Equal(-400, arrow.LocalPosition.X, 3);
        // The target is 112 from the stage's left edge (512 − 400), but half of the 400-wide box
        // needs 200, so the box moves 88 to the right.
        Assert.Equal(88, box.LocalPosition.X, 3);   // 400 × 0.5 − (−400 + 512)
        // Half the arrow's height plus half the box's height, 25 + 60 = 85, places the box
        // directly above the arrow.
        Assert.Equal((50 + 120) * 0.5f, box.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(100, 60), mask.Rect.Size);
        Assert.Equal(guide.Transform.Position.X, mask.Position.X, 3);

        // At the centre there are 512 units on either side, more than the 200 needed, so the
        // sideways shift drops to 0.
        guide.Transform.LocalPosition = new Vector3(0, 0, 0);
        guide.dir = "down";
        guide.guideType = 1;
        _ui.Frames(1);
        Assert.Equal(0, box.LocalPosition.X, 3);
        // The stacking distance of 85 turns negative for "down", and a further 400 applies with
        // this guideType: −485 in total.
        Assert.Equal(-(50 + 120) * 0.5f - 200 - 200, box.LocalPosition.Y, 3);

        guide.dir = "right";
        guide.offset_y = 7;
        _ui.Frames(1);
        // For "right" the distance is (50 + 400) / 2 = 225. The 50 is the arrow's height, not its
        // width of 40, and offset_y becomes the box's y.
        Assert.Equal(new Vector3((50 + 400) * 0.5f, 7, 0), box.LocalPosition);
    }

    [Fact]
    public void FlowType_one_settles_the_box_once_then_keeps_its_x_and_a_later_offset_moves_it_each_frame()
    {
        var (guide, arrow, box) = MakeGuide(-400);
        guide.arrow = arrow;
        guide.dir = "up";
        guide.flowType = 1;
        _ui.Frames(1);
        // The guide itself moves flowType from 1 to 2 after the first layout, and 2 is the state
        // in which x is no longer recomputed.
        Assert.Equal(2, guide.flowType);
        Assert.Equal(88, box.LocalPosition.X, 3);

        guide.Transform.LocalPosition = new Vector3(0, 0, 0); // no shift would be needed now
        _ui.Frames(1);
        Assert.Equal(88, box.LocalPosition.X, 3);

        guide.offset_x = 5;
        _ui.Frames(2);
        // The offset is added to the current x in each frame: 88 + 2 × 5 = 98.
        Assert.Equal(98, box.LocalPosition.X, 3);
    }

    [Fact]
    public void The_guide_tells_scripts_when_it_is_enabled_disabled_and_destroyed()
    {
        var (guide, _, _) = MakeGuide(0);
        var states = new List<string>();
        // Assigned after AddComponent, so the component's first enabling is not in the list.
        guide.GuideDel = states.Add;
        guide.Enabled = false;
        guide.Enabled = true;
        EngineObject.DestroyImmediate(guide.SceneObject);
        Assert.Equal(["disable", "enable", "disable", "destroy"], states); // destruction disables first
        Assert.Null(guide.GuideDel);
    }

    [Fact]
    public void ClickScale_keeps_the_rest_scale_of_the_first_press_and_always_returns_to_it()
    {
        var rt = UiFixture.Rect(_ui.Root, "Btn", 100, 100);
        rt.SceneObject.AddComponent<Image>();
        var cs = rt.SceneObject.AddComponent<ClickScale>();
        rt.LocalScale = new Vector3(2, 2, 2);
        _ui.Frames(1);
        // The second press arrives while the button is still scaled by the first. Taking the rest
        // scale again at that moment would store an in-between value, and the button would never
        // return to 2.
        FakeInput.PointerDown(270, 480);
        FakeInput.Wait(2);
        FakeInput.PointerUp(270, 480);
        FakeInput.PointerDown(270, 480); // again before the scale is back
        _ui.RunInput();
        Assert.Equal(new Vector3(2, 2, 2), cs.originScale);
        _ui.Frames(12);
        Assert.Equal(new Vector3(1.9f, 1.9f, 1.9f), rt.LocalScale);
        FakeInput.PointerUp(270, 480);
        _ui.RunInput();
        _ui.Frames(12);
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);
    }

    [Fact]
    public void CycleRoll_moves_its_items_and_wraps_them_within_its_width()
    {
        var holder = UiFixture.Rect(_ui.Root, "Roll", 100, 100);
        var roll = holder.SceneObject.AddComponent<CycleRoll>();
        var item = UiFixture.Rect(holder, "Bg", 10, 10);
        roll.items = [new RollItem { obj = item, speed = 1 }];
        roll.speed = -100;
        _ui.Frames(60);                                    // one second
        Assert.Equal(-100, item.LocalPosition.X, 1);
        Assert.True(roll.isInit);
        _ui.Frames(60 * 19 + 29);                          // x reaches −2048.3 at frame 1229 and wraps
        // 60 + 1169 = 1229 frames at −100 / 60 each give −2048.33. Wrapping adds 2048 and so keeps
        // the overshoot of −0.33; a reset to 0 would fail here.
        Assert.Equal(-2048.33f + 2048, item.LocalPosition.X, 1);

        roll.speed = 0;
        var x = item.LocalPosition.X;
        _ui.Frames(5);
        Assert.Equal(x, item.LocalPosition.X);
    }

    [Fact]
    public void CycleRoll_stretches_to_a_taller_parent_when_it_starts()
    {
        var parent = UiFixture.Rect(_ui.Root, "P", 100, 300);
        var own = UiFixture.Rect(parent, "Own", 100, 100);
        own.SceneObject.AddComponent<CycleRoll>();
        _ui.Frames(1);
        // The parent is 300 high and the roll 100, so y is scaled by 3, while x and z stay at 1.
        Assert.Equal(new Vector3(1, 3, 1), own.LocalScale);
    }

    [Fact]
    public void ObjectClick_turns_its_collider_on_only_while_a_callback_listens_and_reports_clicks()
    {
        var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        // From here the camera sees the hero at the origin in the middle of the screen, which is
        // where the click at (270, 480) lands.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var obj = new SceneObject("Hero");
        var col = obj.AddComponent<CapsuleCollider>();
        var click = obj.AddComponent<ObjectClick>();
        Assert.False(col.Enabled);
        SceneObject clicked = null;
        click.ClickDel = o => clicked = o;
        // Assigning ClickDel switches the collider at once; no frame has run in between.
        Assert.True(col.Enabled);
        _ui.Frames(1);
        FakeInput.Click(270, 480);
        _ui.RunInput();
        Assert.Same(obj, clicked);
        click.ClickDel = null;
        Assert.False(col.Enabled);
    }

    public void Dispose() => _ui.Dispose();
}
