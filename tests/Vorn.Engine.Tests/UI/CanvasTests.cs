/*
 * Builds small canvases and checks what the engine makes of them: scale and placement, rebuild
 * counts, batches, clipping, hit order and mesh contents. Tests create rects with MakeRect, add
 * graphics with Add, and mostly call Frames so that meshes and batches are up to date before they
 * are read. Where a test calls Rebuild on the image instead, it reads the mesh in the rect's local
 * units, while Batcher.Vertices is read in screen pixels. Most expected numbers rest on a 540 ×
 * 960 screen, whose centre (270, 480) is where an unshifted rect lands.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests need that, because Screen,
/// FakeInput and UiSystem are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class CanvasTests : UiTest
{
    /// <summary>
    /// The expected factor is the smaller of width / 1024 and height / 1820, so neither side
    /// overflows. For 1280 × 1024 the ratios are 1.25 and about 0.563, and 0.563 wins.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540 / 1024f)]    // the design frame's shape: both ratios agree
    [InlineData(1280, 1024, 1024 / 1820f)] // wide: the height limits
    [InlineData(400, 1600, 400 / 1024f)]   // tall: the width limits
    public void The_scaler_fits_the_design_frame_whole_into_the_screen(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        canvas.SceneObject.AddComponent<CanvasFitter>();
        Frames(1);
        Assert.Equal(expected, canvas.ScaleFactor, 5);
        // The canvas rectangle is the screen in design units, centred on the screen.
        Assert.Equal(new Vector2(w / expected, h / expected).X, canvas.RectTransform.Rect.Width, 2);
        // The position is in screen pixels, unlike the rectangle above: 1280 × 1024 gives (640,
        // 512).
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), canvas.Transform.Position);
    }

    [Fact]
    public void Meshes_are_rebuilt_only_when_asked_and_an_unchanged_frame_does_not_rebatch()
    {
        var canvas = MakeCanvas();
        var img = Add<Image>(MakeRect(canvas.RectTransform, "Img", new Vector2(100, 40)));
        Frames(1);
        // Both counters are taken as a baseline after the first frame, so the checks below count
        // changes rather than totals.
        int mesh = img.MeshVersion, batches = canvas.Batcher.RebatchCount;

        Frames(3);
        Assert.Equal(mesh, img.MeshVersion);
        Assert.Equal(batches, canvas.Batcher.RebatchCount);

        // The colour is stored in the vertices, so changing it costs one mesh rebuild and one
        // re-batch.
        img.Color = Color.Red;
        Frames(1);
        Assert.Equal(mesh + 1, img.MeshVersion);
        Assert.Equal(batches + 1, canvas.Batcher.RebatchCount);

        img.RectTransform.AnchoredPosition = new Vector2(30, 0); // a move re-batches without a mesh rebuild
        Frames(1);
        Assert.Equal(mesh + 1, img.MeshVersion);
        Assert.Equal(batches + 2, canvas.Batcher.RebatchCount);
        // The quad is stored as two triangles without shared corners, hence 6 vertices. Its left
        // edge is centre 270 plus move 30 less half width 50, so 250. The red set earlier must
        // still be there although this re-batch made no new mesh.
        var v = canvas.Batcher.Vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(270 + 30 - 50, v.ToArray().Min(p => p.X));
        Assert.Equal(255, v[0].Color.R);
        Assert.Equal(0, v[0].Color.G);
    }

    [Fact]
    public void Elements_sharing_a_texture_draw_in_one_batch_unless_another_overlaps_between_them()
    {
        var canvas = MakeCanvas();
        var texA = new Texture2D(8, 8);
        var texB = new Texture2D(8, 8);
        var sa = Sprite.Create(texA); var sb = Sprite.Create(texB);
        // Side by side, alternating textures, nothing overlapping: two batches.
        for (int i = 0; i < 8; i++)
            Add<Image>(MakeRect(canvas.RectTransform, "I" + i, new Vector2(40, 40), new Vector2(-200 + i * 50, 0))).Sprite = i % 2 == 0 ? sa : sb;
        // Centres are 50 apart and the images 40 wide, which leaves gaps of 10, so the A images
        // can be drawn together and then the B images without changing the picture.
        Frames(1);
        Assert.Equal(2, canvas.Batcher.BatchCount);

        // An A image over a B image over an A image: three levels, three batches more in that spot.
        var p = new Vector2(0, 300);
        // The stack at y 300 is clear of the row at y 0, so Under can join the row's A batch and
        // Mid its B batch. Only Over, which must be drawn after Mid, needs a batch of its own:
        // eleven images, three batches in total.
        Add<Image>(MakeRect(canvas.RectTransform, "Under", new Vector2(60, 60), p)).Sprite = sa;
        Add<Image>(MakeRect(canvas.RectTransform, "Mid", new Vector2(60, 60), p)).Sprite = sb;
        Add<Image>(MakeRect(canvas.RectTransform, "Over", new Vector2(60, 60), p)).Sprite = sa;
        Frames(1);
        var order = canvas.Batcher.Batches.ToArray().Select(b => b.Texture == texA ? "A" : "B").ToArray();
        Assert.Equal(["A", "B", "A"], order);
        Assert.Equal(3, canvas.Batcher.BatchCount);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_stops_hits_outside_it()
    {
        var canvas = MakeCanvas();
        var mask = MakeRect(canvas.RectTransform, "Mask", new Vector2(100, 100));
        Add<RectMask>(mask);
        // On screen the image spans x 120 to 420 and the mask 220 to 320, so the image sticks out
        // by 100 at both ends.
        var big = Add<Image>(MakeRect(mask, "Big", new Vector2(300, 50)));
        Frames(1);
        // Clipping is checked on the vertices themselves: the batched quad must end at the mask's
        // edges.
        var xs = canvas.Batcher.Vertices.ToArray().Select(v => v.X).ToArray();
        Assert.Equal(270 - 50, xs.Min(), 3);
        Assert.Equal(270 + 50, xs.Max(), 3);
        Assert.Same(big, UiRaycaster.Raycast(new Vector2(300, 480), out _));
        Assert.Null(UiRaycaster.Raycast(new Vector2(400, 480), out _)); // on the image, outside the mask
    }

    [Fact]
    public void Canvases_draw_and_take_hits_by_sorting_order()
    {
        var low = MakeCanvas("Low", sortingOrder: 5);
        var high = MakeCanvas("High", sortingOrder: 10);
        var a = Add<Image>(MakeRect(high.RectTransform, "A", new Vector2(100, 100)));
        var b = Add<Image>(MakeRect(low.RectTransform, "B", new Vector2(100, 100)));
        Frames(1);
        // The order is ascending: the last canvas is drawn on top, so a hit test has to prefer it.
        Assert.Equal([low, high], UiSystem.SortedCanvases().ToArray());
        Assert.Same(a, UiRaycaster.Raycast(new Vector2(270, 480), out var c));
        Assert.Same(high, c);
        // 0 is below the other canvas's 5, so the two swap places. No frame runs in between, so
        // the raycast must see the new order at once.
        high.SortingOrder = 0;
        Assert.Same(b, UiRaycaster.Raycast(new Vector2(270, 480), out _));
    }

    [Fact]
    public void Mesh_effects_reshape_the_list_shadow_and_outline_copy_it_in_front()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.RectTransform, "Img", new Vector2(10, 10));
        var img = Add<Image>(rt);
        var shadow = Add<Shadow>(rt);
        shadow.EffectDistance = new Vector2(3, -3);
        shadow.EffectColor = new Color(0, 0, 0, 1);
        // Rebuild makes the mesh and applies the effects without a frame, so positions are local:
        // a 10 × 10 rect spans -5 to 5.
        img.Rebuild();
        var v = new MeshVertex();
        Assert.Equal(8, img.Mesh.VertexCount);
        img.Mesh.GetVertex(ref v, 0);
        Assert.Equal(new Vector3(-5 + 3, 5 - 3, 0), v.Position); // the shadow's top-left corner comes first
        Assert.Equal(0, v.Color.R);
        img.Mesh.GetVertex(ref v, 4);
        Assert.Equal(new Vector3(-5, 5, 0), v.Position);
        Assert.Equal(12, img.Mesh.IndexCount);
        // Triangles are drawn in list order, so the shadow's vertices 0 to 3 must come before the
        // image's 4 to 7, or the shadow would cover the image.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], img.Mesh.Indices.ToArray());

        // The shadow goes first, or its copy would add to the count. The outline alone gives 20
        // vertices, five quads of 4: four copies and the image itself.
        EngineObject.DestroyImmediate(shadow);
        Add<Outline>(rt);
        img.Rebuild();
        Assert.Equal(20, img.Mesh.VertexCount);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_a_missing_texture_draws_nothing_and_logs_once()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(30, 30);
        // Borders of 10 on each side cut the 30 × 30 sprite into a 3 × 3 grid: nine quads of 4
        // vertices, 36 in all.
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = Add<Image>(MakeRect(canvas.RectTransform, "Sliced", new Vector2(200, 100)));
        img.Sprite = sprite;
        img.ImageType = Image.Type.Sliced;
        img.Rebuild();
        Assert.Equal(36, img.Mesh.VertexCount);
        var v = new MeshVertex();
        img.Mesh.GetVertex(ref v, 2); // bottom-right of the lower-left corner quad
        // The corner stays 10 wide although the image is stretched to 200, and its texture
        // coordinate stops at the border, 10 of 30.
        Assert.Equal(new Vector3(-100 + 10, -50, 0), v.Position);
        Assert.Equal(10 / 30f, v.Uv0.X, 5);

        // A frame with the texture alive fills the batch first; without it, the empty batch below
        // would prove nothing.
        Frames(1);
        Assert.Equal(6 * 9, canvas.Batcher.Vertices.Length);
        EngineObject.DestroyImmediate(tex); // unloaded behind the image's back: the next frame drops it
        // Two frames, because the second would log again if the warning were repeated.
        Frames(2);
        Assert.Equal(0, img.Mesh.VertexCount);
        Assert.Equal(0, canvas.Batcher.Vertices.Length);
        Assert.Single(Logged, l => l.Text.StartsWith("UI: ") && l.Text.Contains("sprite is missing"));
    }

    [Fact]
    public void A_camera_canvas_stands_in_front_of_its_camera_and_clicks_on_it_carry_that_camera()
    {
        var cam = new SceneObject("UICam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4.8f; // 100 pixels a unit on the 960-pixel-high screen
        cam.Transform.Position = new Vector3(10, 0, 0);
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        var rt = MakeRect(canvas.RectTransform, "B", new Vector2(100, 100), new Vector2(100, 0));
        Add<Image>(rt);
        var probe = Add<EventProbe>(rt);
        Frames(1);

        Assert.Equal(new Vector3(10, 0, 50), canvas.Transform.Position);
        // The view is 2 × 4.8 = 9.6 units high over 960 pixels, so one pixel is 0.01 units.
        Assert.Equal(0.01f, canvas.Transform.LocalScale.X, 5);
        // Batch vertices stay in screen pixels for a camera canvas too: centre 270, offset 100 and
        // half width 50 put the left edge at 320.
        var xs = canvas.Batcher.Vertices.ToArray().Select(v => v.X).ToArray();
        Assert.Equal(270 + 50, xs.Min(), 2);   // one canvas unit is one pixel at scale factor 1
        FakeInput.Click(370, 480);
        RunInput();
        Assert.Equal(["down", "up", "click"], probe.Events);
        Assert.Same(cam, probe.ClickCamera);
    }
}
