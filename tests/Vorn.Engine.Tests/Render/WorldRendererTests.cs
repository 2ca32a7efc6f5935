/*
 * Checks how sprites, masks and particles become draws, using the records and vertices that the
 * recording backend keeps in place of a picture. A test sets up an orthographic camera and some
 * renderers, renders through Drawn or RenderCameras, then compares the records by texture name,
 * quad count and stencil state. The vertices tell where the corners lie and which part of the
 * texture they show. Records pile up until cleared, so they are cleared before the frame being
 * examined.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests;

/// <summary>Sprites, sprite masks and particles as the headless device records them: order, batches, stencil state, corners.</summary>
[Collection("Engine")]
public sealed class WorldRendererTests : EngineTest
{
    /// <summary>
    /// The cast holds because the engine under test renders to the recording backend; with another
    /// one these tests would fail here.
    /// </summary>
    private static RecordingRenderBackend Record => (RecordingRenderBackend)Rendering.Backend;

    /// <summary>
    /// The camera stands at z -10 and looks towards greater z, so a sprite at z 5 is farther away
    /// than one at z 0, and one at z -20 is behind it.
    /// </summary>
    private static Camera OrthoCamera(string name = "Cam", float size = 5)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>
    /// Records name a draw by its texture, so each texture gets a name of its own for the checks to
    /// tell draws apart.
    /// </summary>
    private static Texture2D Tex(string name, int w = 8, int h = 8) => new(w, h) { Name = name };

    private static SpriteRenderer SpriteAt(string name, Texture2D tex, float x = 0, float y = 0, float z = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex);
        return r;
    }

    /// <summary>
    /// Renders one fresh frame and returns its draws of one step. ToList fixes the result, so a
    /// later call that clears the records does not change a list already returned.
    /// </summary>
    private static List<RenderRecord> Drawn(RenderStep step = RenderStep.WorldQuads)
    {
        Record.Clear();
        RenderPipeline.RenderCameras();
        return Record.Records.Where(r => r.Step == step).ToList();
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_distance_back_to_front_and_what_the_camera_cannot_see_is_not_drawn()
    {
        OrthoCamera();
        var far = SpriteAt("Far", Tex("far"), z: 5);
        var near = SpriteAt("Near", Tex("near"), z: 0);
        var later = SpriteAt("Later", Tex("later"), z: 9);
        later.SortingOrder = 1;
        var top = SpriteAt("Top", Tex("top"), z: 9);
        // The layer outweighs the order: Top has order -5 but layer 1, so it still comes after
        // Later, which has order 1 on the lower layer.
        top.SortingLayerID = 1;
        top.SortingOrder = -5;
        SpriteAt("Aside", Tex("aside"), x: 20);          // beyond the view's right side
        SpriteAt("Behind", Tex("behind"), z: -20);       // behind the camera
        var hidden = SpriteAt("OtherLayer", Tex("hidden"));
        hidden.SceneObject.Layer = 3;
        // Sees all layers but 3, the one that OtherLayer was just put on.
        Camera.Main.CullingMask = ~(1 << 3);
        Assert.Equal(new[] { "far", "near", "later", "top" }, Drawn().Select(r => r.Texture));
        _ = far; _ = near;
    }

    [Fact]
    public void After_still_frames_a_changed_order_or_distance_sorts_again_and_a_still_one_keeps_the_order()
    {
        OrthoCamera();
        var a = SpriteAt("A", Tex("a"), z: 3);
        var b = SpriteAt("B", Tex("b"), z: 2);
        var c = SpriteAt("C", Tex("c"), z: 1);
        // Each call renders a frame, so calling it twice without a change also tests an order
        // carried over from the frame before.
        string Order() => string.Join(" ", Drawn().Select(r => r.Texture));
        Assert.Equal("a b c", Order());
        Assert.Equal("a b c", Order()); // nothing changed
        c.SortingOrder = -1;
        Assert.Equal("c a b", Order());
        // From the camera at z -10, a is now 10 away and b 12, so b is drawn before a. c stays
        // first by its order of -1.
        a.Transform.Position = new Vector3(0, 0, 0); // nearest now
        Assert.Equal("c b a", Order());
        c.SortingOrder = 0;
        // With all orders equal again, distance alone decides: b at z 2.5, then c at 1, then a at
        // 0.
        b.Transform.Position = new Vector3(0, 0, 2.5f);
        Assert.Equal("b c a", Order()); // two keys changed in one frame
        SpriteAt("D", Tex("d"), z: 9); // one more entry: sorted anew
        Assert.Equal("d b c a", Order());
    }

    [Fact]
    public void Sprites_sharing_texture_and_material_go_in_one_draw_and_four_textures_make_four()
    {
        OrthoCamera();
        var textures = new[] { Tex("a"), Tex("b"), Tex("c"), Tex("d") };
        // Textures take turns from sprite to sprite, so drawing in creation order would need 40
        // draws. Equal layer, order and distance leave the renderer free to group them into 4
        // draws of 10.
        for (int i = 0; i < 40; i++) SpriteAt("S" + i, textures[i % 4], x: -1 + i * 0.05f);
        var draws = Drawn();
        Assert.Equal(4, draws.Count);
        Assert.All(draws, d => Assert.Equal(10, d.Quads));
        Assert.Equal(new[] { "a", "b", "c", "d" }, draws.Select(d => d.Texture).OrderBy(t => t));

        // A material of its own, or another mask interaction, makes a sprite a draw of its own.
        var own = SpriteAt("Own", textures[0]);
        own.SharedMaterial = new Material("Vorn/Default");
        SpriteAt("Inside", textures[0]).MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        draws = Drawn();
        // The 4 shared draws remain and the two odd sprites add one each, though both use texture
        // a. The quads come to 40 + 2.
        Assert.Equal(6, draws.Count);
        Assert.Equal(42, draws.Sum(d => d.Quads));
    }

    [Fact]
    public void Masks_write_their_id_first_and_every_draw_carries_the_stencil_test_of_its_interaction_or_material()
    {
        var cam = OrthoCamera();
        var maskTex = Tex("maskShape");
        var mask = new SceneObject("Mask").AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(maskTex);
        mask.StencilId = 3;
        SpriteAt("Plain", Tex("plain"));
        SpriteAt("In", Tex("in")).MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        SpriteAt("Out", Tex("out")).MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var sparks = new SceneObject("Sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // No start on its own and no speed: exactly the 7 particles emitted below exist, and they
        // stay where they are.
        ps.StartSpeed = 0;
        ps.StartSize = 0.5f;
        ps.Emit(7);
        var pr = sparks.AddComponent<ParticleSystemRenderer>();
        pr.SortingOrder = 1;
        // Compare number 3 means Equal, so the particles are drawn only where the stencil holds 3,
        // the id this mask writes.
        pr.Material.SetInt("_StencilComp", 3);
        pr.Material.SetInt("_Stencil", 3);

        // Leaves a Quad record at the point where meshes are drawn, which shows where the masks
        // fall relative to them.
        Rendering.AddDrawer(new CameraDrawer("a mesh's stand-in", DrawOrder.Meshes, (c, vp) => Rendering.Backend.DrawQuad(vp, Matrix4x4.Identity, Color.White)));

        Record.Clear();
        RenderPipeline.RenderCameras();
        var steps = Record.Records.Where(r => r.Step is RenderStep.StencilMask or RenderStep.WorldQuads or RenderStep.Quad).ToList();
        // The mask first (so meshes test against it), then the scene drawers, then sprites and particles.
        Assert.Equal(new[] { RenderStep.StencilMask, RenderStep.Quad }, steps.Take(2).Select(s => s.Step));
        steps.RemoveAt(1);
        Assert.Equal(("maskShape", 3), (steps[0].Texture, steps[0].StencilRef));
        // ToDictionary throws on a repeated key, so this also proves that no texture was drawn in
        // two draws.
        var tests = steps.Skip(1).ToDictionary(r => r.Texture, r => (r.StencilComp, r.StencilRef, r.Blend, r.Quads));
        Assert.Equal((CompareFunction.Always, 0, WorldBlend.Alpha, 1), tests["plain"]);
        Assert.Equal((CompareFunction.NotEqual, 0, WorldBlend.Alpha, 1), tests["in"]);   // where any mask wrote
        Assert.Equal((CompareFunction.Equal, 0, WorldBlend.Alpha, 1), tests["out"]);  // where none did
        Assert.Equal((CompareFunction.Equal, 3, WorldBlend.Additive, 7), tests["Vorn/SoftDot"]); // the particles: their material's values, one draw

        // Alpha blending on request, and a mask on a layer the camera does not see writes nothing.
        pr.Additive = false;
        mask.SceneObject.Layer = 4;
        cam.CullingMask = ~(1 << 4);
        Record.Clear();
        RenderPipeline.RenderCameras();
        Assert.DoesNotContain(Record.Records, r => r.Step == RenderStep.StencilMask);
        Assert.Equal(WorldBlend.Alpha, Record.Records.Single(r => r.Texture == "Vorn/SoftDot").Blend);
    }

    [Fact]
    public void Particles_are_quads_of_their_size_facing_the_camera_around_where_they_are_in_the_world()
    {
        var cam = OrthoCamera();
        // At 45 degrees the camera's right is about (0.707, 0, -0.707), so a quad 0.4 wide has a
        // lower edge of about (0.283, 0, -0.283). A quad that ignored the turn would have (0.4, 0,
        // 0).
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4); // turned: quads turn with it
        var o = new SceneObject("Sparks");
        o.Transform.Position = new Vector3(2, 1, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartSpeed = 0;
        ps.StartSize = 0.4f;
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.Emit(3);
        o.AddComponent<ParticleSystemRenderer>().Material.SetTexture("_MainTex", Tex("spark"));
        var draw = Drawn().Single();
        Assert.Equal(("spark", 3), (draw.Texture, draw.Quads));
        var v = Record.WorldVertices;
        var right = Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation);
        // Corners 0 and 2 lie opposite each other, so their midpoint is the quad's centre; corners
        // 0 and 1 are the ends of the lower edge.
        var centre = (v[draw.VertexStart].Position + v[draw.VertexStart + 2].Position) / 2;
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), centre) < 1e-4f, $"centre {centre}");
        var edge = v[draw.VertexStart + 1].Position - v[draw.VertexStart].Position;
        Assert.True(Vector3.Distance(right * 0.4f, edge) < 1e-4f, $"lower edge {edge}");
        // Green 0.5 is 127.5 of 255 and must round up to 128.
        Assert.Equal(new Color32(255, 128, 0, 255), v[draw.VertexStart].Color);
    }

    /// <summary>
    /// The numbers are the places of corners 0 and 2. The rectangle of 200 by 100 pixels measures 2
    /// by 1 units, at 100 pixels to a unit. The pivot is corner 0 and sits at the origin, so a flip
    /// leaves that corner alone and only changes the sign of the other.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0f, 2f, 1f)]
    [InlineData(true, false, 0f, 0f, -2f, 1f)]
    [InlineData(false, true, 0f, 0f, 2f, -1f)]
    [InlineData(true, true, 0f, 0f, -2f, -1f)]
    public void A_sprite_is_its_rectangle_over_its_pixels_per_unit_at_its_pivot_and_flips_mirror_it_about_the_pivot(
        bool flipX, bool flipY, float x0, float y0, float x2, float y2)
    {
        OrthoCamera();
        var tex = Tex("wide", 400, 200);
        var o = new SceneObject("Wide");
        var r = o.AddComponent<SpriteRenderer>();
        // The rectangle counts rows from the bottom, so y 100 to 200 is the upper half of the 200
        // rows.
        r.Sprite = new Sprite(tex, new Rect(0, 100, 200, 100), Vector2.Zero); // the upper left quarter, pivot at its lower left
        r.FlipX = flipX;
        r.FlipY = flipY;
        var draw = Drawn().Single();
        var v = Record.WorldVertices;
        Assert.Equal(new Vector3(x0, y0, 0), v[draw.VertexStart].Position);
        Assert.Equal(new Vector3(x2, y2, 0), v[draw.VertexStart + 2].Position);
        // The picture is the same whichever way it faces: the lower left corner shows the rectangle's lower left.
        Assert.Equal(new Vector2(0, 0.5f), v[draw.VertexStart].Uv);      // rows from the top: the rectangle's bottom is halfway down
        // The right edge is at 200 of 400 pixels, hence 0.5, and the top is the first row, hence
        // 0. The flips do not change these values.
        Assert.Equal(new Vector2(0.5f, 0f), v[draw.VertexStart + 2].Uv);
    }

    [Fact]
    public void A_sprite_whose_texture_is_gone_draws_nothing_and_says_so_once()
    {
        OrthoCamera();
        var tex = Tex("gone");
        var r = SpriteAt("Ghost", tex);
        SpriteAt("Fine", Tex("fine"));
        // Destroyed at once, before the first frame, while the sprite still refers to it.
        EngineObject.DestroyImmediate(tex);
        // Three frames with the fault in place must give one message in all, not one per frame,
        // and the other sprite must go on drawing.
        for (int i = 0; i < 3; i++) Assert.Equal(new[] { "fine" }, Drawn().Select(d => d.Texture));
        Assert.Single(Logged, l => l.Text.StartsWith("SPRITE: 'Ghost' has a sprite without a texture"));
        _ = r;
    }
}
