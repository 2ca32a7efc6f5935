/*
 * Checks the canvas batcher from two sides: how much work a change causes, and whether the patched
 * vertices still draw the tree correctly. Images carry their number in their colour, so a test can
 * tell from the batcher's vertices which element was drawn, where and in what order. Cost is
 * measured by reading the counters of the batcher and of the device's recorder, making a change,
 * running frames and comparing. The tests therefore depend on that order: a baseline has to be
 * read after the frames that build the scene and before the change. Some tests also raycast, to
 * see that hits follow the drawn order.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>
/// Incremental batching: what a change costs (walks, sorts, vertices sent to the draw target) and that the
/// patched result still draws every element once, where it is, in an order that respects every overlap.
/// </summary>
[Collection("Engine")]
public sealed class BatchingTests : UiTest
{
    /// <summary>
    /// The screen is 540 by 960, so its centre, used in the raycasts below, is at (270, 480).
    /// </summary>
    private readonly HeadlessDevice _device = new(540, 960);

    public BatchingTests()
    {
        // The engine is already running when this constructor is entered. It is started again on
        // this device, whose recorder counts draw calls and uploaded vertices.
        Engine.Shutdown();
        Engine.Start(new EngineOptions { GameRoot = GameRoot, Development = true, FixedFrameTime = FrameTime }, _device);
    }

    /// <summary>An image with a colour of its own: the colour names it among the drawn vertices.</summary>
    private static Image Element(RectTransform parent, int id, Vector2 size, Vector2 at, Sprite sprite = null)
    {
        var img = Add<Image>(MakeRect(parent, "E" + id, size, at));
        // Red holds the low part of the id and green the high part: 300 becomes red 44 and green
        // 1. Ids up to 65535 fit; a larger one would wrap around and name another element.
        img.Color = new Color32((byte)(id % 256), (byte)(id / 256), 77, 255);
        if (sprite is not null) img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// Reverses the colour written by Element: 44 + 256 * 1 = 300. Alpha is left out, so a tint
    /// that only fades an element keeps its id, while one that changes red or green would not.
    /// </summary>
    private static int IdOf(in DrawVertex v) => v.Color.R + 256 * v.Color.G;

    /// <summary>
    /// A plain image is drawn as two triangles of three vertices each, so the first vertex of every
    /// six names one element, in drawing order.
    /// </summary>
    private static int[] DrawnIds(Canvas canvas) => canvas.Batcher.Vertices.ToArray().Where((_, i) => i % 6 == 0).Select(v => IdOf(v)).ToArray();

    /// <summary>
    /// Every element is drawn once as one quad at its rectangle's place, and wherever two overlap, the one
    /// later in the tree is drawn later.
    /// </summary>
    private static void AssertDrawnFaithfully(Canvas canvas, List<Image> elements)
    {
        // The ids found here are used as indices into the list, so element i must have been made
        // with id i, and the list must follow tree order wherever elements overlap.
        var v = canvas.Batcher.Vertices;
        var rank = new Dictionary<int, int>();
        var box = new Dictionary<int, Rect>();
        for (int i = 0; i < v.Length; i += 6)
        {
            // One quad is six vertices in a row; i / 6 is its place in the drawing order. A second
            // quad with the same id fails in TryAdd.
            int id = IdOf(v[i]);
            Assert.True(rank.TryAdd(id, i / 6), $"element {id} drawn twice");
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = i; k < i + 6; k++)
            {
                // A quad that mixes vertices of two elements, as a patch written at the wrong
                // offset would leave it, fails here.
                Assert.Equal(id, IdOf(v[k]));
                x0 = Math.Min(x0, v[k].X); y0 = Math.Min(y0, v[k].Y); x1 = Math.Max(x1, v[k].X); y1 = Math.Max(y1, v[k].Y);
            }
            box[id] = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < elements.Count; i++)
        {
            elements[i].RectTransform.GetWorldCorners(c);
            Assert.True(box.TryGetValue(i, out var b), $"element {i} not drawn");
            // The rectangles are not turned, so corner 0 is the lower end of the box on both axes;
            // the comparison is to three decimals.
            Assert.Equal(c[0].X, b.XMin, 3);
            Assert.Equal(c[0].Y, b.YMin, 3);
        }
        for (int i = 0; i < elements.Count; i++)
        for (int j = i + 1; j < elements.Count; j++)
        {
            var a = box[i]; var b = box[j];
            // The comparisons are strict, so boxes that only share an edge do not count as
            // overlapping: 0..50 and 50..100 may be drawn in either order.
            bool overlap = a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
            if (overlap) Assert.True(rank[i] < rank[j], $"element {j} overlaps {i} and comes later in the tree, but is drawn first");
        }
    }

    [Fact]
    public void Moves_tints_and_reshapes_patch_in_place_or_re_sort_and_always_draw_what_the_tree_says()
    {
        var canvas = MakeCanvas();
        var sa = Sprite.Create(new Texture2D(8, 8));
        var sb = Sprite.Create(new Texture2D(8, 8));
        var elements = new List<Image>();
        // Cells are 60 apart and images 50 wide, so nothing overlaps at first. Neighbours in a row
        // alternate between two textures, which gives the batcher a reason to draw out of tree
        // order.
        for (int i = 0; i < 48; i++)
            elements.Add(Element(canvas.RectTransform, i, new Vector2(50, 50), new Vector2(-240 + i % 8 * 60, -300 + i / 8 * 60), i % 2 == 0 ? sa : sb));
        Frames(1);
        AssertDrawnFaithfully(canvas, elements);
        // Read after the first frame, so the walk and the sort that built the scene are not
        // counted against the changes.
        int sorts = canvas.Batcher.SortCount, walks = canvas.Batcher.WalkCount;

        // The fixed seed repeats the same sequence of changes in each run, so a failing step can
        // be reproduced.
        var random = new System.Random(7);
        for (int step = 0; step < 200; step++)
        {
            var e = elements[random.Next(elements.Count)];
            switch (random.Next(4))
            {
                case 0: // a nudge: mostly stays clear of its neighbours
                    e.RectTransform.AnchoredPosition += new Vector2(random.Next(-3, 4), random.Next(-3, 4));
                    break;
                case 1: // a jump onto other elements
                    e.RectTransform.AnchoredPosition = new Vector2(random.Next(-250, 250), random.Next(-310, 90));
                    break;
                case 2:
                    // Both tints leave red and green as they are, so the ids in the vertex colours
                    // stay readable.
                    e.SetTint(random.Next(2) == 0 ? Color.White : new Color(1, 1, 1, 0.5f));
                    break;
                default: // a new size: new bounds, same vertex count
                    e.RectTransform.SizeDelta = new Vector2(random.Next(20, 90), random.Next(20, 90));
                    break;
            }
            if (random.Next(3) == 0) elements[random.Next(elements.Count)].RectTransform.AnchoredPosition += new Vector2(1, 0); // two changes in one frame
            Frames(1);
            // Checked after every step, because a wrong patch could be hidden by a later sort.
            AssertDrawnFaithfully(canvas, elements);
        }
        Assert.Equal(walks, canvas.Batcher.WalkCount); // none of these changes the tree's structure
        Assert.InRange(canvas.Batcher.SortCount - sorts, 1, 199); // some jumps needed a new order, the nudges and tints did not
    }

    [Fact]
    public void An_unchanged_frame_sends_nothing_and_one_moved_element_sends_only_its_own_vertices()
    {
        var canvas = MakeCanvas();
        var elements = new List<Image>();
        for (int i = 0; i < 200; i++) elements.Add(Element(canvas.RectTransform, i, new Vector2(20, 20), new Vector2(-250 + i % 20 * 25, -400 + i / 20 * 25)));
        // The frames that build and upload the scene are over before the counters are read.
        Frames(2);
        var rec = _device.Recorder;
        long uploaded = rec.UploadedVertices, calls = rec.DrawCalls;
        int rebatches = canvas.Batcher.RebatchCount, walks = canvas.Batcher.WalkCount, sorts = canvas.Batcher.SortCount;

        Frames(3);
        Assert.Equal(uploaded, rec.UploadedVertices);
        Assert.Equal(rebatches, canvas.Batcher.RebatchCount);
        Assert.Equal(calls + 3 * canvas.Batcher.BatchCount, rec.DrawCalls); // still drawn every frame

        // Images are 20 wide and 25 apart. A move by (2, 1) stays within the gap of 5, so no new
        // overlap arises and the old order remains valid.
        elements[57].RectTransform.AnchoredPosition += new Vector2(2, 1);
        Frames(1);
        // Six vertices are the one quad of element 57; sending the whole batch would add 1200.
        Assert.Equal(uploaded + 6, rec.UploadedVertices);
        Assert.Equal((walks, sorts), (canvas.Batcher.WalkCount, canvas.Batcher.SortCount));
        AssertDrawnFaithfully(canvas, elements);

        // A parent moved: its subtree is patched, nothing else, though its two images are drawn far apart
        // (the first of the plain ones at the start, one with a texture of its own after all of them).
        var group = MakeRect(canvas.RectTransform, "Group", new Vector2(100, 100), new Vector2(0, 300));
        elements.Add(Element(group, 200, new Vector2(10, 10), new Vector2(-30, 0)));
        elements.Add(Element(group, 201, new Vector2(10, 10), new Vector2(30, 0), Sprite.Create(new Texture2D(8, 8))));
        // Puts elements 200 and 201 first in the tree though they are last in the list. The order
        // check still holds, because they sit at height 300 while the grid ends at -165, so they
        // overlap nothing.
        group.SetAsFirstSibling();
        Frames(1);
        Assert.Equal(2, canvas.Batcher.BatchCount);
        // Read again, since adding the group changed the structure and caused uploads of its own.
        uploaded = rec.UploadedVertices;
        group.AnchoredPosition += new Vector2(0, 2);
        Frames(1);
        // Two quads of six vertices, though they lie in different batches: what is between them
        // must not be sent along.
        Assert.Equal(uploaded + 2 * 6, rec.UploadedVertices);
        AssertDrawnFaithfully(canvas, elements);
    }

    /// <summary>Writes uv1 to uv3 into every vertex of its graphic's mesh.</summary>
    private sealed class ExtraChannels : Component, IMeshEffect
    {
        public void ModifyMesh(VertexList vh)
        {
            // The loop variable is a reference, so the writes reach the list's own vertices and
            // not copies. The six values differ, so a test can tell which channel and component
            // arrived.
            foreach (ref var v in vh.VertexSpan) { v.Uv1 = new Vector4(1, 2, 0, 0); v.Uv2 = new Vector4(3, 4, 0, 0); v.Uv3 = new Vector4(5, 6, 0, 0); }
        }
    }

    /// <summary>Adds a vertex far away that no triangle uses, and a triangle naming a vertex the mesh does not have.</summary>
    private sealed class StrayGeometry : Component, IMeshEffect
    {
        public void ModifyMesh(VertexList vh)
        {
            // Would stretch the bounds out to 5000 if vertices outside any triangle were counted.
            vh.AddVert(new Vector3(5000, 5000, 0), new Color32(9, 9, 9, 255), Vector4.Zero);
            // The third index lies past the end of the list: with 5 vertices it names 8 where 4 is
            // the last.
            vh.AddTriangle(0, 1, vh.VertexSpan.Length + 3);
        }
    }

    [Fact]
    public void Only_whole_triangles_of_the_mesh_are_drawn_and_only_they_make_the_bounds()
    {
        var canvas = MakeCanvas();
        var plain = Element(canvas.RectTransform, 0, new Vector2(20, 10), new Vector2(-100, 0));
        var stray = Element(canvas.RectTransform, 1, new Vector2(20, 10), new Vector2(100, 0));
        stray.SceneObject.AddComponent<StrayGeometry>();
        stray.SetMeshDirty();
        Frames(2);
        // Two quads of six vertices. Drawing the broken triangle as well would give 15.
        Assert.Equal(12, canvas.Batcher.Vertices.Length);
        AssertDrawnFaithfully(canvas, [plain, stray]);
        Span<Vector3> c = stackalloc Vector3[4];
        stray.RectTransform.GetWorldCorners(c);
        var b = stray.Projection.bounds;
        // Corners 0 and 2 are opposite, so together they give the whole rectangle; the stray
        // vertex must not have widened it.
        Assert.Equal((c[0].X, c[0].Y, c[2].X, c[2].Y), (b.XMin, b.YMin, b.XMax, b.YMax));
    }

    [Fact]
    public void A_material_draws_in_a_batch_of_its_own_with_its_shader_and_the_extra_channels_its_canvas_passes()
    {
        Shader.Register(new Shader("Test/Channels", "", "#version 330\nvoid main() {}"));
        var canvas = MakeCanvas();
        var plain = Element(canvas.RectTransform, 1, new Vector2(20, 20), new Vector2(-100, 0));
        var shaded = Element(canvas.RectTransform, 2, new Vector2(20, 20), new Vector2(100, 0));
        shaded.SceneObject.AddComponent<ExtraChannels>();
        shaded.Material = new Material("Test/Channels");
        Frames(2);
        var rec = _device.Recorder;
        // The two images share everything but the material, so the second batch is due to the
        // material alone.
        Assert.Equal(2, canvas.Batcher.BatchCount);
        long calls = rec.DrawCalls, shadedCalls = rec.ShadedDrawCalls;
        Frames(1);
        // One more frame adds two draw calls, one for each batch, and just one of them uses a
        // shader of its own.
        Assert.Equal((calls + 2, shadedCalls + 1), (rec.DrawCalls, rec.ShadedDrawCalls));
        // The canvas passes no extra channel yet: the drawn vertices carry none.
        Assert.All(canvas.Batcher.Vertices.ToArray(), v => Assert.Equal((0f, 0f, 0f), (v.U1, v.U2, v.U3)));

        // Channel 2 is left out on purpose: the effect writes (3, 4) there, yet the drawn vertices
        // must show zeros between the values of channels 1 and 3.
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord3;
        Frames(1);
        var drawn = canvas.Batcher.Vertices.ToArray();
        Assert.All(drawn.Where(v => IdOf(v) == 2), v => Assert.Equal((1f, 2f, 0f, 0f, 5f, 6f), (v.U1, v.V1, v.U2, v.V2, v.U3, v.V3)));
        // The plain image has no effect that fills the channels, so they stay zero even when the
        // canvas passes them.
        Assert.All(drawn.Where(v => IdOf(v) == 1), v => Assert.Equal((0f, 0f), (v.U1, v.U3)));
        GC.KeepAlive(plain);
    }

    [Fact]
    public void Unmasked_graphics_project_as_masked_ones_inside_their_mask_do_tinted_turned_and_with_channels_on_then_off()
    {
        // The same graphics twice at one place: once unmasked, once under a mask far larger than the screen,
        // so both are projected whole and must give the same vertices.
        var canvas = MakeCanvas();
        var mask = MakeRect(canvas.Transform, "Mask", new Vector2(5000, 5000));
        Add<RectMask>(mask);
        var pairs = new List<(Graphic free, Graphic masked)>();
        foreach (var parent in new[] { canvas.RectTransform, mask })
        {
            // Turned and unevenly scaled, so a projection that handled only shifts would give
            // different vertices.
            var turned = MakeRect(parent, "Turned", new Vector2(120, 60), new Vector2(30, -40));
            turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            turned.LocalScale = new Vector3(1.5f, 0.75f, 1);
            var text = Add<Text>(MakeRect(turned, "Label", new Vector2(100, 40)));
            text.Content = "Total 119";
            text.SceneObject.AddComponent<ExtraChannels>();
            var img = Element(turned, 7, new Vector2(30, 20), new Vector2(-20, 10));
            img.SceneObject.AddComponent<StrayGeometry>();
            img.SetTint(new Color(0.5f, 1, 0.25f, 0.5f));
            // The first pass, directly under the canvas, makes the pairs with an empty second
            // half; the pass under the mask fills it in.
            if (pairs.Count == 0) { pairs.Add((text, null)); pairs.Add((img, null)); }
            else { pairs[0] = (pairs[0].free, text); pairs[1] = (pairs[1].free, img); }
        }
        // The channels go on first and then off, so values left in the projected vertices from the
        // first round would show up in the second.
        foreach (var channels in new[] { AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3, default })
        {
            canvas.AdditionalShaderChannels = channels;
            Frames(2);
            foreach (var (free, masked) in pairs)
            {
                // Without this, two empty projections would compare as equal and prove nothing.
                Assert.True(free.Projection.count > 0);
                Assert.False(free.Projection.clipped);
                // Shows that the two copies went different ways: the masked one counts as clipped
                // although the mask cuts nothing off.
                Assert.True(masked.Projection.clipped);
                // Only the first count entries of the array belong to the projection, so the rest
                // is left out of the comparison.
                Assert.Equal(masked.Projection.vertices.AsSpan(0, masked.Projection.count).ToArray(), free.Projection.vertices.AsSpan(0, free.Projection.count).ToArray());
                Assert.Equal(masked.Projection.bounds, free.Projection.bounds);
            }
            bool on = channels != default;
            Assert.All(pairs[0].free.Projection.vertices.AsSpan(0, pairs[0].free.Projection.count).ToArray(),
                v => Assert.Equal(on ? (1f, 2f, 3f, 4f, 5f, 6f) : (0f, 0f, 0f, 0f, 0f, 0f), (v.U1, v.V1, v.U2, v.V2, v.U3, v.V3)));
        }
        // Makes sure the comparison above covered a real tint and not the plain white default.
        Assert.NotEqual(Color32.White, pairs[1].free.Tint);
    }

    [Theory]
    [InlineData("parent inactive")]
    [InlineData("disabled")]
    [InlineData("component destroyed")]
    [InlineData("object destroyed")]
    public void A_graphic_changed_and_taken_out_in_the_same_frame_is_not_drawn(string how)
    {
        var canvas = MakeCanvas();
        var kept = Element(canvas.RectTransform, 0, new Vector2(20, 20), new Vector2(-100, 0));
        var group = MakeRect(canvas.Transform, "Group", new Vector2(200, 200));
        var gone = Element(group, 1, new Vector2(20, 20), new Vector2(100, 0));
        Frames(2);
        Assert.Equal([0, 1], DrawnIds(canvas));
        // The image spans 90 to 110 from the group's centre, and 91 to 111 after the move below.
        // The point at 101 is inside both, so a later miss can only come from the removal.
        Assert.Same(gone, UiRaycaster.Raycast(ScreenCenter(group) + new Vector2(101, 0), out _));

        gone.RectTransform.AnchoredPosition += new Vector2(1, 0); // queued as changed first
        // Each case takes the image out in another way after its change was queued, so the batcher
        // meets a queued graphic that is no longer there to draw.
        switch (how)
        {
            case "parent inactive": group.SceneObject.SetActive(false); break;
            case "disabled": gone.Enabled = false; break;
            case "component destroyed": EngineObject.DestroyImmediate(gone); break;
            case "object destroyed": EngineObject.DestroyImmediate(gone.SceneObject); break;
        }
        Frames(1);
        Assert.Equal([0], DrawnIds(canvas));
        // The raycaster must forget the graphic too, not just the drawing.
        Assert.Null(UiRaycaster.Raycast(ScreenCenter(group) + new Vector2(101, 0), out _));
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Structure_changes_are_noticed_order_activation_and_a_new_texture()
    {
        var canvas = MakeCanvas();
        var sa = Sprite.Create(new Texture2D(8, 8));
        var sb = Sprite.Create(new Texture2D(8, 8));
        var under = Element(canvas.RectTransform, 0, new Vector2(60, 60), Vector2.Zero, sa);
        var over = Element(canvas.RectTransform, 1, new Vector2(60, 60), new Vector2(20, 0), sb);
        Frames(1);
        Assert.Equal([0, 1], DrawnIds(canvas));

        over.RectTransform.SetAsFirstSibling(); // drawn first now
        Frames(1);
        Assert.Equal([1, 0], DrawnIds(canvas));
        // In x the first image spans 240 to 300 and the second 260 to 320, so 295 lies in both,
        // and the hit goes to the one drawn last.
        Assert.Same(under, UiRaycaster.Raycast(new Vector2(270 + 25, 480), out _));

        under.SceneObject.SetActive(false);
        Frames(1);
        // One quad is left, and the same point now hits the image that was underneath.
        Assert.Equal(6, canvas.Batcher.Vertices.Length);
        Assert.Same(over, UiRaycaster.Raycast(new Vector2(270 + 25, 480), out _));

        under.SceneObject.SetActive(true);
        // Activation and texture change in the same frame; both images now use one texture and fit
        // in a single batch.
        over.Sprite = sa; // one texture: one batch
        Frames(1);
        Assert.Equal(1, canvas.Batcher.BatchCount);
        Assert.Equal(12, canvas.Batcher.Vertices.Length);
    }

    [Fact]
    public void A_nested_canvas_is_batched_on_its_own_and_drawn_and_hit_over_the_canvas_it_sits_in()
    {
        var canvas = MakeCanvas();
        var back = Element(canvas.RectTransform, 0, new Vector2(200, 200), Vector2.Zero);
        var holder = MakeRect(canvas.RectTransform, "Spinner", new Vector2(100, 100));
        var nested = Add<Canvas>(holder);
        var spinner = Element(holder, 1, new Vector2(40, 40), Vector2.Zero);
        var front = Element(canvas.RectTransform, 2, new Vector2(30, 30), new Vector2(60, 60)); // later in the tree, still under the nested canvas
        Frames(1);
        Assert.Equal([canvas, nested], UiSystem.CanvasesInDrawOrder().ToArray());
        // The outer canvas holds the back and front quads; the spinner's quad is in the nested
        // canvas alone.
        Assert.Equal(12, canvas.Batcher.Vertices.Length);
        Assert.Equal(6, nested.Batcher.Vertices.Length);
        // The centre lies in both the back image and the spinner, so the hit shows that the nested
        // canvas comes first.
        Assert.Same(spinner, UiRaycaster.Raycast(new Vector2(270, 480), out var hitCanvas));
        Assert.Same(nested, hitCanvas);
        // The point (330, 540) is outside the spinner, which ends at 290, so the nested canvas
        // lets the hit through to the outer one.
        Assert.Same(front, UiRaycaster.Raycast(new Vector2(270 + 60, 480 + 60), out _));

        int outer = canvas.Batcher.RebatchCount, outerWalks = canvas.Batcher.WalkCount, inner = nested.Batcher.RebatchCount;
        for (int i = 0; i < 5; i++)
        {
            // Each angle, from 0.3 to 1.5, differs from the one before, so the spinner really
            // changes in all five frames.
            spinner.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i + 1) * 0.3f);
            Frames(1);
        }
        // Five turns cost the nested canvas five rebatches and the outer one neither a rebatch nor
        // a walk, which is the gain of giving a moving part its own canvas.
        Assert.Equal((outer, outerWalks), (canvas.Batcher.RebatchCount, canvas.Batcher.WalkCount));
        Assert.Equal(inner + 5, nested.Batcher.RebatchCount);
        // At x = 180 the point is within the back image (170 to 370) and clear of the spinner at
        // any angle.
        Assert.Same(back, UiRaycaster.Raycast(new Vector2(270 - 90, 480), out _));
    }
}
