/*
 * Plays pointer input into canvases and checks which objects get which events, and in what order.
 * A test builds rects, runs a frame, queues presses and moves on FakeInput, then calls RunInput,
 * which delivers them to the handlers before it returns. EventProbe sits on the objects under test
 * and writes down each call, so a whole sequence can be compared as one list; CanvasTests uses it
 * too. The button test counts listener calls instead, and the last test asks EventSystem.Raycast
 * directly.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>Records the pointer events it gets.</summary>
internal sealed class EventProbe : Component, IPressHandler, IReleaseHandler, IClickHandler,
    IDragBeginHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>
    /// Names in call order. Tests compare the full list, so a missing, extra or misplaced event
    /// fails them; clear it before reusing a probe.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Overwritten by each handler: after a full click it holds what OnPointerClick got, after a
    /// drag what OnEndDrag got.
    /// </summary>
    public PointerEvent Last;
    public bool FailOnDown;
    /// <summary>
    /// Copied during the press, because later events replace Last before a test can read it.
    /// </summary>
    public SceneObject RawPress;
    /// <summary>
    /// Null until a click arrives, so null alone does not tell a missing click from a click without
    /// a camera.
    /// </summary>
    public Camera ClickCamera;

    /// <summary>
    /// The name is recorded before the throw, so a failing probe still shows "down" in Events.
    /// </summary>
    public void OnPointerDown(PointerEvent e) { Events.Add("down"); Last = e; RawPress = e.RawPressObject; if (FailOnDown) throw new InvalidOperationException("probe failed"); }
    public void OnPointerUp(PointerEvent e) { Events.Add("up"); Last = e; }
    public void OnPointerClick(PointerEvent e) { Events.Add("click"); Last = e; ClickCamera = e.PressCamera; }
    public void OnBeginDrag(PointerEvent e) { Events.Add("begin"); Last = e; }
    public void OnDrag(PointerEvent e) { Events.Add("drag"); Last = e; }
    public void OnEndDrag(PointerEvent e) { Events.Add("end"); Last = e; }
}

[Collection("Engine")]
public sealed class EventSystemTests : UiTest
{
    [Fact]
    public void A_click_reaches_the_topmost_target_and_its_nearest_handling_parent()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect(canvas.RectTransform, "Panel", new Vector2(300, 300));
        var probe = Add<EventProbe>(panel);
        Add<Image>(panel);
        var icon = Add<Image>(MakeRect(panel, "Icon", new Vector2(50, 50))); // no handler of its own
        var behind = Add<EventProbe>(MakeRect(canvas.RectTransform, "Behind", new Vector2(50, 50)));
        // This object is made after the panel and would be drawn over it; as first sibling it goes
        // underneath, at the same spot.
        behind.SceneObject.Transform.SetAsFirstSibling();
        Add<Image>((RectTransform)behind.Transform);
        Frames(1);

        FakeInput.Click(270, 480);
        RunInput();

        Assert.Equal(["down", "up", "click"], probe.Events);
        Assert.Empty(behind.Events);
        Assert.Equal(new Vector2(270, 480), probe.Last.PressPosition);
        Assert.Null(probe.Last.PressCamera);
        // The press hit the icon, which has no handler, and climbed to the panel. RawPressObject
        // keeps the object that was hit.
        Assert.Same(icon.SceneObject, probe.RawPress);

        // A graphic that does not take raycasts lets the pointer through to what is behind it.
        probe.Events.Clear();
        // Both images have to be switched off: with the icon still taking hits, the click would
        // climb to the panel again.
        panel.SceneObject.GetComponent<Image>().RaycastTarget = false;
        icon.RaycastTarget = false;
        FakeInput.Click(270, 480);
        RunInput();
        Assert.Empty(probe.Events);
        Assert.Equal(["down", "up", "click"], behind.Events);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_a_drag_of_another_object_takes_the_click_away()
    {
        var canvas = MakeCanvas();
        // Centred on the screen, this covers x 70 to 470 and y 280 to 680, so each pointer
        // position below stays on the object.
        var rt = MakeRect(canvas.RectTransform, "Drag", new Vector2(400, 400));
        Add<Image>(rt);
        var probe = Add<EventProbe>(rt);
        Frames(1);

        FakeInput.PointerDown(270, 480);
        FakeInput.PointerMove(275, 480); // 5 px: under the threshold of 10
        RunInput();
        Assert.Equal(["down"], probe.Events);
        // Now 30 px from the press: this one move yields both "begin" and the first "drag", and
        // the next move the second "drag".
        FakeInput.PointerMove(300, 480);
        FakeInput.PointerMove(320, 470);
        FakeInput.PointerUp(320, 470);
        RunInput();
        // The object is pressed, dragged and released on itself, so it keeps its click, which
        // comes between "up" and "end".
        Assert.Equal(["down", "begin", "drag", "drag", "up", "click", "end"], probe.Events);
        Assert.Equal(new Vector2(320, 470), probe.Last.Position);
        Assert.Equal(new Vector2(270, 480), probe.Last.PressPosition);
    }

    [Fact]
    public void A_handler_that_fails_is_logged_and_the_next_event_is_still_delivered()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.RectTransform, "B", new Vector2(100, 100));
        Add<Image>(rt);
        var probe = Add<EventProbe>(rt);
        probe.FailOnDown = true;
        Frames(1);
        FakeInput.Click(270, 480);
        RunInput();
        Assert.Equal(["down", "up", "click"], probe.Events);
        Assert.Contains(Errors(), e => e.Contains("probe failed"));
    }

    [Fact]
    public void A_button_calls_its_listeners_only_while_interactable_and_a_failing_listener_does_not_stop_the_others()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.RectTransform, "Button", new Vector2(200, 80));
        var img = Add<Image>(rt);
        var button = Add<Button>(rt);
        int clicks = 0;
        // The failing listener is added first, so a count of 1 shows that the calls went on past
        // it.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => clicks++);
        Frames(1);

        FakeInput.Click(270, 480);
        RunInput();
        Assert.Equal(1, clicks);
        Assert.Contains(Errors(), e => e.Contains("listener failed"));

        button.Interactable = false;
        // Read before another frame or input runs, so setting Interactable must itself apply the
        // tint.
        Assert.Equal(new Color32(199, 199, 199, 128), img.Tint); // the disabled tint
        FakeInput.Click(270, 480);
        RunInput();
        Assert.Equal(1, clicks);

        // Made interactable again first, so that the unchanged count is down to the removed
        // listeners and not to a disabled button.
        button.Interactable = true;
        button.OnClick.RemoveAllListeners();
        FakeInput.Click(270, 480);
        RunInput();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pressed_button_is_found_among_two_thousand_elements()
    {
        var canvas = MakeCanvas();
        Button target = null;
        for (int i = 0; i < 2000; i++)
        {
            // 50 columns 10 apart and 40 rows 20 apart. Element 25 lands at (0, -400) from the
            // centre, which is the screen point (270, 80).
            var rt = MakeRect(canvas.RectTransform, "E" + i, new Vector2(10, 10), new Vector2(-250 + i % 50 * 10, -400 + i / 50 * 20));
            Add<Image>(rt);
            if (i == 25) target = Add<Button>(rt);
        }
        Frames(1);
        // Neighbours in a row touch at their edges, so the centre is the point that belongs
        // clearly to the button.
        var p = ScreenCenter((RectTransform)target.Transform);
        for (int i = 0; i < 100; i++) Assert.Same(target.SceneObject, EventSystem.Raycast(p).SceneObject); // its cost: the UiPressButton benchmark
    }
}
