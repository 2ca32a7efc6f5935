/*
 * Drives the input field, toggle, slider, scroll area, scale tweens and clicks on a collider the
 * way a player would, and checks the resulting state and events. A test builds its objects, queues
 * pointer and key events through FakeInput, then calls RunInput so that they take effect before it
 * asserts; Frames advances time where no input is needed. Pointer positions are screen pixels with
 * y growing upwards and (270, 480) at the canvas centre, so a rect placed at (0, 200) is clicked
 * at (270, 680).
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>
/// FakeInput, Input.Clipboard and Tweens are static, so these tests share them with other engine
/// tests. Classes in one xUnit collection don't run in parallel with each other, which keeps queued
/// input and tween counts apart.
/// </summary>
[Collection("Engine")]
public sealed class WidgetTests : UiTest
{
    /// <summary>
    /// Builds a 300 x 60 field at the canvas centre, covering x 120..420 and y 450..510, so a click
    /// at (270, 480) hits it and one at (10, 10) misses. The two lists fill up as the field raises
    /// its events.
    /// </summary>
    private InputField MakeField(Canvas canvas, out List<string> changes, out List<string> ends)
    {
        var rt = MakeRect(canvas.RectTransform, "Field", new Vector2(300, 60));
        Add<Image>(rt);
        var field = Add<InputField>(rt);
        field.TextComponent = Add<Text>(MakeRect(rt, "Text", new Vector2(280, 50)));
        // A lambda can't capture an out parameter, so the listeners write through these locals,
        // which refer to the same lists.
        var c = changes = new(); var e = ends = new();
        field.OnValueChanged.AddListener(s => c.Add(s));
        field.OnEndEdit.AddListener(s => e.Add(s));
        Frames(1);
        return field;
    }

    [Fact]
    public void An_input_field_takes_focus_types_deletes_pastes_and_ends_editing()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas, out var changes, out var ends);

        FakeInput.Click(270, 480);
        FakeInput.TypeText("ab中");
        FakeInput.PressKey(Key.Backspace);
        FakeInput.PressKey(Key.Left);
        FakeInput.TypeText("X");
        RunInput();
        Assert.True(field.IsFocused);
        Assert.Equal("aXb", field.Text);
        // Typing "ab中" in one go raises a single change, Backspace and "X" one each, and moving
        // the caret none. Left put the caret between a and b, hence "aXb".
        Assert.Equal(["ab中", "ab", "aXb"], changes);
        Assert.Equal("aXb", field.TextComponent.Content);
        Assert.NotNull(field.TextComponent.Transform.Find("Caret"));

        Input.Clipboard = "12\n34";
        // Left as it was, the caret would sit after the X and the paste would land before the b.
        // The field drops the line break from the pasted text, giving "aXb" + "1234".
        FakeInput.PressKey(Key.End);
        FakeInput.PressKey(Key.V, control: true);
        FakeInput.PressKey(Key.Enter);
        RunInput();
        Assert.Equal("aXb1234", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["aXb1234"], ends);

        // Pressing elsewhere ends an edit too.
        FakeInput.Click(270, 480);
        FakeInput.Click(10, 10);
        RunInput();
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void The_character_limit_counts_UTF16_units_and_setting_without_notify_raises_nothing()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas, out var changes, out _);
        field.CharacterLimit = 4;
        field.Focus();
        // 1 + 2 + 1 units for a, the emoji and b fill the limit of 4, so c and d are dropped.
        FakeInput.TypeText("a😀bcd"); // the emoji is two units
        RunInput();
        Assert.Equal("a😀b", field.Text);
        field.Text = "abcdef";
        Assert.Equal("abcd", field.Text);
        // Counted after the assignment above, so only the silent setter is measured.
        int n = changes.Count;
        field.SetTextWithoutNotify("zz");
        Assert.Equal("zz", field.Text);
        Assert.Equal(n, changes.Count);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_slider_follows_the_pointer_within_its_range()
    {
        var canvas = MakeCanvas();
        var trt = MakeRect(canvas.RectTransform, "Toggle", new Vector2(60, 60), new Vector2(0, 200));
        Add<Image>(trt);
        var toggle = Add<Toggle>(trt);
        var check = Add<Image>(MakeRect(trt, "Check", new Vector2(40, 40)));
        // The click at (270, 680) also falls on the check, so it is left out of raycasts and the
        // toggle's own image takes the hit.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);

        var srt = MakeRect(canvas.RectTransform, "Slider", new Vector2(400, 40), new Vector2(0, -200));
        Add<Image>(srt);
        var slider = Add<Slider>(srt);
        var fill = MakeRect(srt, "Fill", Vector2.Zero, default, Vector2.Zero, Vector2.One);
        slider.FillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frames(1);

        FakeInput.Click(270, 680);
        RunInput();
        Assert.False(toggle.IsOn);
        // Switched off, the check stays in place but is tinted fully transparent.
        Assert.Equal(Color32.Multiply(Color32.White, new Color32(0, 0, 0, 0)), check.Tint);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([false], states);

        // The slider spans x 70..470 on the screen: pressing at 170 gives 2.5, dragging to 570 clamps to 10.
        FakeInput.PointerDown(170, 280);
        FakeInput.PointerMove(570, 280);
        FakeInput.PointerUp(570, 280);
        RunInput();
        // (170 - 70) / 400 * 10 = 2.5; at 570 the same sum gives 12.5, held to 10. Releasing at
        // the same spot adds no third value.
        Assert.Equal([2.5f, 10f], values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void A_scroll_area_drags_its_content_glides_on_and_springs_back_past_its_edge()
    {
        var canvas = MakeCanvas();
        var view = MakeRect(canvas.RectTransform, "View", new Vector2(200, 200));
        Add<Image>(view);
        Add<RectMask>(view);
        var scroll = Add<ScrollArea>(view);
        scroll.Horizontal = false;
        // Hung from the view's top edge and stretched to its width. Rest at the top is Y = 0, and
        // a larger Y moves the content up.
        var content = MakeRect(view, "Content", new Vector2(0, 600), default, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        scroll.Content = content;
        Frames(1);

        // Drag up by 100 pixels over a few frames: the content follows.
        FakeInput.Drag(270, 430, 270, 560, steps: 6);
        RunInput();
        Assert.InRange(content.AnchoredPosition.Y, 120, 140); // 130 dragged, and one frame of glide
        float released = content.AnchoredPosition.Y;
        Frames(10);
        Assert.True(content.AnchoredPosition.Y > released, "inertia carries the content on");
        Frames(300);
        // Exact equality: the glide must end in a full stop, not fade towards zero for ever.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Pulled down past the top edge, it comes back to rest at 0.
        FakeInput.Drag(270, 400, 270, 100, steps: 6);
        RunInput();
        Frames(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // The drag handlers can be called from outside.
        var e = new PointerEvent { Position = new Vector2(270, 480), PressPosition = new Vector2(270, 480) };
        scroll.OnBeginDrag(e);
        e.Position = new Vector2(270, 530);
        scroll.OnDrag(e);
        scroll.OnEndDrag(e);
        // No frame runs between these calls, so neither glide nor spring interferes: from rest at
        // 0, the pointer's move from 480 to 530 gives 50.
        Assert.Equal(50, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_scale_tween_eases_to_its_target_and_killing_all_stops_it()
    {
        var o = new SceneObject("T");
        o.Transform.ScaleTo(new Vector3(2, 2, 2), 0.5f);
        Frames(15); // a quarter second at 1/60 s a frame
        float mid = o.Transform.LocalScale.X;
        Assert.True(mid > 1.5f && mid < 2, $"{mid}: the default easing is past the half-way mark at half time");
        // 35 frames in all are about 0.58 s, past the 0.5 s duration, so the tween has landed
        // exactly on its target and left the active count.
        Frames(20);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);

        o.Transform.ScaleTo(5, 1);
        o.Transform.ScaleTo(1, 1); // the second one does not stop the first
        Assert.Equal(2, Tweens.ActiveCount);
        Tweens.KillAll();
        Tweens.ClearPools();
        // Read after the kill; a surviving tween towards 5 or 1 would move the scale during the
        // next frames.
        var s = o.Transform.LocalScale;
        Frames(5);
        Assert.Equal(s, o.Transform.LocalScale);
    }

    [Fact]
    public void A_click_through_the_main_camera_reaches_an_object_with_a_capsule_collider()
    {
        var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("Target");
        var col = target.AddComponent<CapsuleCollider>();
        col.Radius = 1; col.Height = 4;
        var probe = target.AddComponent<EventProbe>();
        Frames(1);

        FakeInput.Click(270, 480); // the middle of the screen looks straight at it
        RunInput();
        Assert.Equal(["down", "up", "click"], probe.Events);
        Assert.Same(cam, probe.ClickCamera);

        // Emptied first, so that the check below sees only the click made with the collider
        // disabled.
        probe.Events.Clear();
        col.Enabled = false;
        FakeInput.Click(270, 480);
        RunInput();
        Assert.Empty(probe.Events);

        // The capsule's rounded ends: a ray along its axis hits the cap at radius distance from the end centre.
        float t = CapsuleCollider.IntersectCapsule(new Vector3(0, 10, 0), -Vector3.UnitY, new Vector3(0, -1, 0), new Vector3(0, 1, 0), 1);
        // The upper end centre is at y = 1 and the radius is 1, so the cap's top is at y = 2, 8
        // below the ray's start at y = 10.
        Assert.Equal(8, t, 4);
    }
}
