/*
 * Checks where rectangles land when anchors, pivot, size delta and anchored position are combined,
 * and how screen points map back into them. The tests build a parent of 400 × 300 and hang
 * children on it through MakeRect, except the screen point test, which uses a canvas and then a
 * free-standing plane. Expected numbers are worked out by hand, so a failure points at the layout
 * arithmetic. The parents are roots left at their starting position, which lets world corners be
 * compared directly with numbers in the parent's space.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : UiTest
{
    // Parent 400 × 300 with its pivot in the middle: its rectangle spans x -200..200, y -150..150.
    // The child: size delta 100 × 50, anchored position (10, 20), pivot in the middle.
    // Expected child rectangles (x min, y min, width, height) in the parent's space, worked out by hand.
    public static TheoryData<string, float, float, float, float, float, float, float, float> Presets => new()
    {
        { "top left", 0, 1, 0, 1, -240, 145, 100, 50 },
        { "top centre", 0.5f, 1, 0.5f, 1, -40, 145, 100, 50 },
        { "top right", 1, 1, 1, 1, 160, 145, 100, 50 },
        { "middle left", 0, 0.5f, 0, 0.5f, -240, -5, 100, 50 },
        { "centre", 0.5f, 0.5f, 0.5f, 0.5f, -40, -5, 100, 50 },
        { "middle right", 1, 0.5f, 1, 0.5f, 160, -5, 100, 50 },
        { "bottom left", 0, 0, 0, 0, -240, -155, 100, 50 },
        { "bottom centre", 0.5f, 0, 0.5f, 0, -40, -155, 100, 50 },
        { "bottom right", 1, 0, 1, 0, 160, -155, 100, 50 },
        { "stretch across, top", 0, 1, 1, 1, -240, 145, 500, 50 },
        { "stretch across, middle", 0, 0.5f, 1, 0.5f, -240, -5, 500, 50 },
        { "stretch across, bottom", 0, 0, 1, 0, -240, -155, 500, 50 },
        { "stretch down, left", 0, 0, 0, 1, -240, -155, 100, 350 },
        { "stretch down, centre", 0.5f, 0, 0.5f, 1, -40, -155, 100, 350 },
        { "stretch down, right", 1, 0, 1, 1, 160, -155, 100, 350 },
        { "stretch both", 0, 0, 1, 1, -240, -155, 500, 350 },
    };

    /// <summary>
    /// The anchors pick a span of the parent and the size delta is added to it. For "stretch
    /// across, top" the span is 400 wide, so the width is 400 + 100 = 500 and x min is 0 + 10 - 250
    /// = -240. Vertically both anchors sit at 150, so the height stays 50 and y min is 150 + 20 -
    /// 25 = 145.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_anchor_preset_places_the_rectangle_where_hand_computation_puts_it(string preset,
        float minX, float minY, float maxX, float maxY, float x, float y, float w, float h)
    {
        var parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 300);
        var child = MakeRect(parent, "Child", new Vector2(100, 50), new Vector2(10, 20), new Vector2(minX, minY), new Vector2(maxX, maxY));

        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, so their difference gives width
        // and height.
        Assert.True(Near(c[0].X, x) && Near(c[0].Y, y) && Near(c[2].X - c[0].X, w) && Near(c[2].Y - c[0].Y, h),
            $"{preset}: got ({c[0].X}, {c[0].Y}, {c[2].X - c[0].X}, {c[2].Y - c[0].Y})");
        Assert.Equal(new Vector2(w, h), child.Rect.Size);
        // The anchored position must read back as it was set, also where the anchors stretch the
        // child.
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
    }

    [Fact]
    public void Offsets_pivot_and_sizing_along_one_axis_keep_the_anchors()
    {
        var parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 300);
        // Top-left anchored with the pivot in the top-left corner: (10, -20) is the corner's offset.
        var r = MakeRect(parent, "R", new Vector2(100, 50), new Vector2(10, -20), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        // The top-left corner is at (-200 + 10, 150 - 20) = (-190, 130), and the lower-left one is
        // 50 below it.
        Assert.Equal(new Vector3(-190, 80, 0), c[0]);
        // Offsets run from an anchor to the rectangle's corner: the lower edge is 20 + 50 = 70
        // below the anchor, the right edge 10 + 100 = 110 beyond it.
        Assert.Equal(new Vector2(10, -70), r.OffsetMin);
        Assert.Equal(new Vector2(110, -20), r.OffsetMax);

        // Stretched across: setting the width along the axis changes only the size delta.
        var s = MakeRect(parent, "S", new Vector2(-20, 40), default, new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // The anchors span 400 and the size delta takes 20 away.
        Assert.Equal(380, s.Rect.Width);
        s.SetSizeKeepingAnchors(RectAxis.Horizontal, 250);
        Assert.Equal(250, s.Rect.Width);
        // 250 - 400 = -150 on the stretched axis; the height of 40 is left alone.
        Assert.Equal(new Vector2(-150, 40), s.SizeDelta);
        Assert.Equal(new Vector2(0, 0.5f), s.AnchorMin);

        // Offsets move edges: the lower-left corner to (-200 + 5, ...) keeps the upper-right one.
        s.OffsetMin = new Vector2(5, -20);
        s.OffsetMax = new Vector2(-5, 20);
        // Both edges are 5 inside the parent, so the width is 400 - 10 = 390, and equal margins
        // bring the centre back to the anchors' middle.
        Assert.Equal(new Vector2(390, 40), s.Rect.Size);
        Assert.Equal(new Vector2(0, 0), s.AnchoredPosition);
    }

    [Fact]
    public void A_resized_parent_keeps_the_anchored_position_and_stretched_children_follow()
    {
        var parent = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 300);
        var corner = MakeRect(parent, "Corner", new Vector2(50, 50), new Vector2(25, -25), new Vector2(0, 1), new Vector2(0, 1));
        var fill = MakeRect(parent, "Fill", Vector2.Zero, default, Vector2.Zero, Vector2.One);
        var inner = MakeRect(fill, "Inner", new Vector2(10, 10), default, new Vector2(1, 1), new Vector2(1, 1));

        // The children are already placed, so what follows shows that they react to a later change
        // of the parent.
        parent.SizeDelta = new Vector2(600, 500);

        Assert.Equal(new Vector2(25, -25), corner.AnchoredPosition);
        Assert.Equal(new Vector3(-300 + 25, 250 - 25, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(600, 500), fill.Rect.Size);
        // The change has to pass through two levels: the parent resizes the fill, whose
        // upper-right corner then moves to (300, 250).
        Assert.Equal(new Vector3(300, 250, 0), inner.LocalPosition);
    }

    [Fact]
    public void Screen_points_convert_into_a_rectangle_through_no_camera_and_through_a_camera()
    {
        var canvas = MakeCanvas();
        Frames(1);
        var r = MakeRect(canvas.RectTransform, "R", new Vector2(100, 100), new Vector2(50, 0));
        r.LocalScale = new Vector3(2, 2, 1);
        // The canvas covers the 540 × 960 screen; R's centre is at (270 + 50, 480).
        Assert.True(ScreenPoints.ScreenToLocalPoint(r, new Vector2(340, 500), null, out var local));
        // The point is (20, 20) pixels from the centre, and the scale of 2 halves that in local
        // units.
        Assert.Equal(new Vector2(10, 10), local);

        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 480; // one unit per pixel
        var plane = (RectTransform)new SceneObject("Plane", typeof(RectTransform)).Transform;
        plane.LocalPosition = new Vector3(0, 0, 10);
        // The camera looks at the screen's middle, (270, 480), so the expected hit is (30, -40).
        // The view is orthographic, so the plane's distance of 10 does not scale it.
        Assert.True(ScreenPoints.ScreenToLocalPoint(plane, new Vector2(270 + 30, 480 - 40), cam, out local));
        Assert.True(Near(local.X, 30) && Near(local.Y, -40), local.ToString());

        // A plane seen edge-on cannot be hit: (0, 0).
        plane.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(ScreenPoints.ScreenToLocalPoint(plane, new Vector2(300, 400), cam, out local));
        // The variable still held the earlier hit, so zero here proves that a miss overwrites it.
        Assert.Equal(Vector2.Zero, local);
    }

    /// <summary>
    /// Absolute tolerance in units, for positions that went through float matrices; a NaN fails it.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
