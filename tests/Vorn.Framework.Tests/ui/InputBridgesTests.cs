/*
 * Feeds simulated pointer input and direct value changes to the UI bridge components and checks
 * which callbacks they make, in what order and with what values. A test builds its rectangles
 * under the fixture's root, assigns callbacks that append to a list, queues input with FakeInput
 * and plays it with RunInput. Several tests go on to destroy the object and check through the C#
 * reference, which stays usable, that the callbacks were dropped. The text and slider tests also
 * cover callbacks that write back to the control that called them.
 */
using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class InputBridgesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the screen and its objects are
    /// not carried over; Dispose releases them.
    /// </summary>
    private readonly UiFixture _ui = new();

    /// <summary>A 200 × 100 parent in the middle of the screen (x 170..370, y 430..530) with a draggable 20 × 20 knob.</summary>
    private (UIDrag drag, List<(int, float, float)> calls) MakeKnob()
    {
        var parent = UiFixture.Rect(_ui.Root, "Parent", 200, 100);
        parent.SceneObject.AddComponent<Image>();
        var knob = UiFixture.Rect(parent, "Knob", 20, 20);
        knob.SceneObject.AddComponent<Image>();
        var drag = knob.SceneObject.AddComponent<UIDrag>();
        var calls = new List<(int, float, float)>();
        // Keeps the event code with both coordinates, so a test can check the order of events as
        // well as the positions.
        drag.DragDel = (code, x, y) => calls.Add((code, x, y));
        _ui.Frames(1);
        return (drag, calls);
    }

    [Fact]
    public void UIDrag_stops_at_the_parents_half_size_and_reports_the_unclamped_release()
    {
        var (drag, calls) = MakeKnob();
        // The pointer moves 900 - 270 = 630 to the right, far beyond the 100 that half the
        // parent's width allows.
        FakeInput.Drag(270, 480, 900, 480, steps: 4);
        _ui.RunInput();

        Assert.Equal(100, drag.Transform.LocalPosition.X);
        Assert.Equal((UIDrag.UIDragEventDown, 0f, 0f), calls[0]);
        Assert.All(calls.Skip(1).SkipLast(1), c => Assert.Equal(UIDrag.UIDragEventDrag, c.Item1));
        // The last drag event carries the clamped 100, while the release after it carries the raw
        // 630; a handler that needs the knob's real place must not take it from the release.
        Assert.Equal(100, calls[^2].Item2);
        Assert.Equal((UIDrag.UIDragEventDragEnd, 630f, 0f), calls[^1]);
    }

    [Fact]
    public void UIDrag_pressed_and_released_without_moving_reports_down_then_up_and_may_leave_the_parent()
    {
        var (drag, calls) = MakeKnob();
        FakeInput.Click(270, 480);
        _ui.RunInput();
        // A press without movement ends with code 2, whereas the drag further down ends with code
        // 3, so one gesture never reports both here.
        Assert.Equal([0, 2], calls.Select(c => c.Item1));

        calls.Clear();
        drag.canOutside = true;
        FakeInput.Drag(270, 480, 270, 700, steps: 3);
        _ui.RunInput();
        // 700 - 480 = 220, well past the parent's half height of 50, which would have been the
        // stop without canOutside.
        Assert.Equal(220, drag.Transform.LocalPosition.Y);
        // One down, one drag for each of the three steps, then the drag end.
        Assert.Equal([0, 1, 1, 1, 3], calls.Select(c => c.Item1));
    }

    [Fact]
    public void Pointer_bridges_report_screen_positions_and_drop_their_callbacks_when_destroyed()
    {
        var rt = UiFixture.Rect(_ui.Root, "Pad", 300, 300);
        rt.SceneObject.AddComponent<Image>();
        var down = rt.SceneObject.AddComponent<UIEventPointerDown>();
        var up = rt.SceneObject.AddComponent<UIEventPointerUp>();
        var drag = rt.SceneObject.AddComponent<UIEventDrag>();
        var seen = new List<string>();
        down.PointerDownDel = (x, y) => seen.Add($"down {x} {y}");
        up.PointerUpDel = (x, y) => seen.Add($"up {x} {y}");
        drag.DragDel = (x, y) => seen.Add($"drag {x} {y}");
        _ui.Frames(1);
        FakeInput.Drag(270, 480, 300, 480, steps: 2);
        _ui.RunInput();
        // Two steps over 30 pixels land on 285 and 300. The values are screen positions, not
        // offsets from the press as UIDrag reports them.
        Assert.Equal(["down 270 480", "drag 285 480", "drag 300 480", "up 300 480"], seen);

        EngineObject.DestroyImmediate(rt.SceneObject);
        Assert.Null(down.PointerDownDel);
        Assert.Null(up.PointerUpDel);
        Assert.Null(drag.DragDel);
    }

    [Fact]
    public void A_text_change_made_inside_the_value_callback_is_not_reported_again_and_a_failure_does_not_stop_the_next_change()
    {
        var rt = UiFixture.Rect(_ui.Root, "Field", 300, 60);
        var field = rt.SceneObject.AddComponent<InputField>();
        var bridge = rt.SceneObject.AddComponent<InputDelegate>();
        var seen = new List<string>();
        bridge.ValueChangedDel = s =>
        {
            seen.Add(s);
            // The text is added to the list before the throw, so "bad" still shows up in it; the
            // exception must end in the log and not reach the code that set the text.
            if (s == "bad") throw new InvalidOperationException("script failed");
            if (s.Length > 3) field.Text = s[..3]; // the script rewrites the text
        };
        string ended = null;
        bridge.EndEditDel = s => ended = s;

        field.Text = "abcdef";
        // The callback cut "abcdef" to "abc" while it was running; a bridge without a guard would
        // have added "abc" here as a second entry.
        Assert.Equal(["abcdef"], seen);
        Assert.Equal("abc", field.Text);

        field.Text = "bad";
        // If the guard were left set when the callback throws, this change would go unreported.
        field.Text = "ok";
        Assert.Equal(["abcdef", "bad", "ok"], seen);
        Assert.Contains(_ui.Engine.Texts(LogLevel.Error), e => e.Contains("script failed"));

        // Losing the focus is what ends the edit, so the field has to gain it first.
        field.Focus();
        field.Unfocus();
        Assert.Equal("ok", ended);

        bridge.ValueChangedDel = null; // the handler stays attached and does nothing
        field.Text = "quiet";
        Assert.Equal(3, seen.Count);
        // Only the bridge is destroyed here, not the field, so the callback is cleared by the
        // bridge's own removal.
        EngineObject.DestroyImmediate(bridge);
        Assert.Null(bridge.EndEditDel);
    }

    [Fact]
    public void A_text_change_made_inside_the_end_edit_callback_is_not_reported_as_a_value_change()
    {
        var rt = UiFixture.Rect(_ui.Root, "Field", 300, 60);
        var field = rt.SceneObject.AddComponent<InputField>();
        var bridge = rt.SceneObject.AddComponent<InputDelegate>();
        var seen = new List<string>();
        bridge.ValueChangedDel = s => seen.Add("value " + s);
        // The trim changes the text from inside the end-edit callback, so the guard has to cover
        // both callbacks and not just the value one.
        bridge.EndEditDel = s => { seen.Add("end " + s); field.Text = s.Trim(); };

        field.Text = " hi ";
        field.Focus();
        field.Unfocus();
        Assert.Equal(["value  hi ", "end  hi "], seen);
        Assert.Equal("hi", field.Text);

        field.Text = "next"; // outside the callbacks, changes are reported again
        Assert.Equal("value next", seen[^1]);
    }

    [Fact]
    public void Slider_and_toggle_bridges_pass_values_with_the_same_guard()
    {
        var srt = UiFixture.Rect(_ui.Root, "Slider", 300, 30);
        var slider = srt.SceneObject.AddComponent<Slider>();
        var sb = srt.SceneObject.AddComponent<SliderDelegate>();
        var values = new List<float>();
        // Writing 0.9 from inside the callback takes effect on the slider but adds no second entry
        // to the list.
        sb.ValueChangedDel = v => { values.Add(v); slider.Value = 0.9f; };
        slider.Value = 0.25f;
        Assert.Equal([0.25f], values);
        Assert.Equal(0.9f, slider.Value);

        var trt = UiFixture.Rect(_ui.Root, "Toggle", 30, 30);
        var toggle = trt.SceneObject.AddComponent<Toggle>();
        var tb = trt.SceneObject.AddComponent<ToggleDelegate>();
        var states = new List<bool>();
        tb.ValueChangedDel = states.Add;
        toggle.IsOn = false;
        toggle.IsOn = true;
        Assert.Equal([false, true], states);
    }

    [Fact]
    public void ButtonVo_calls_BeforeClick_even_when_not_interactable_and_then_no_listener_runs()
    {
        var rt = UiFixture.Rect(_ui.Root, "Button", 200, 80);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<ButtonVo>();
        // The flag is already set right after AddComponent, before any frame has run.
        Assert.True(button.isStart);
        var order = new List<string>();
        button.BeforeClick = () => order.Add("before");
        button.OnClick.AddListener(() => order.Add("click"));
        _ui.Frames(1);

        FakeInput.Click(270, 480);
        _ui.RunInput();
        Assert.Equal(["before", "click"], order);

        // From here a click adds "before" but no "click": BeforeClick sits outside the
        // interactable check, so code in it must not assume that the button is enabled.
        button.Interactable = false;
        FakeInput.Click(270, 480);
        _ui.RunInput();
        Assert.Equal(["before", "click", "before"], order);

        EngineObject.DestroyImmediate(rt.SceneObject);
        Assert.Null(button.BeforeClick);
        Assert.Null(button.OnClick);
    }

    [Fact]
    public void ButtonDestroy_drops_the_listeners_and_AutoDestroy_removes_its_object_when_it_starts()
    {
        var rt = UiFixture.Rect(_ui.Root, "B", 10, 10);
        var button = rt.SceneObject.AddComponent<Button>();
        rt.SceneObject.AddComponent<ButtonDestroy>();
        button.OnClick.AddListener(() => { });
        EngineObject.DestroyImmediate(rt.SceneObject);
        Assert.Null(button.OnClick);

        var temp = new SceneObject("Temp");
        temp.AddComponent<AutoDestroy>();
        // Adding the component alone leaves the object alive; it goes during the next frame.
        Assert.False(temp.IsDestroyed);
        _ui.Frames(1);
        Assert.True(temp.IsDestroyed);
    }

    [Fact]
    public void Dragging_content_nested_in_a_scroll_area_scrolls_the_area()
    {
        var view = UiFixture.Rect(_ui.Root, "View", 200, 200);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollArea>();
        var content = UiFixture.Rect(view, "Content", 200, 600);
        // Pivot and anchors at the top centre make position 0 mean "scrolled to the top", so a
        // positive Y is the distance scrolled.
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var inner = UiFixture.Rect(content, "Inner", 200, 600, 0, -300);
        inner.SceneObject.AddComponent<Image>();
        var nested = inner.SceneObject.AddComponent<NestedScrollRect>();
        _ui.Frames(1);
        // The nested component has found the enclosing area by itself after one frame; nothing
        // here assigns it.
        Assert.Same(scroll, nested.parentScrollRect);

        // The press lands on Inner, which covers the content, so the scroll has to be passed on to
        // the area above it.
        FakeInput.Drag(270, 430, 270, 510, steps: 4);
        _ui.RunInput();
        Assert.InRange(content.AnchoredPosition.Y, 75, 95); // 80 dragged, and a frame of glide
    }

    public void Dispose() => _ui.Dispose();
}
