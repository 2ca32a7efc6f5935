/*
 * Checks four text mesh effects, outline, gradient, letter spacing and text bent round a circle,
 * first by direct calls on vertex lists and then from a Lua script. A direct test typically puts
 * the effect on a label through On, builds quads with known numbers through Glyphs, keeps the
 * state before with Copy, lets ModifyMesh change the list in place and compares a second Copy with
 * the first. The outline material test instead reads the batches the canvas draws. The expected
 * numbers rest on the corner order in which the quads are added.
 */
using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>The four text mesh effects on hand-made vertex lists and on real texts under a canvas.</summary>
[Collection("Engine")]
public sealed class TextEffectsTests
{
    /// <summary>Quads of glyphs laid side by side: glyph k covers x from 10k to 10k + 8, y from 0 to 12, texture (0.1k, 0.5)–(0.1k + 0.08, 0.6).</summary>
    private static VertexList Glyphs(int quads, int extraVertices = 0, float y0 = 0, float height = 12)
    {
        var vh = new VertexList();
        for (int k = 0; k < quads; k++)
        {
            float x0 = 10 * k, x1 = x0 + 8, u0 = 0.1f * k, u1 = u0 + 0.08f;
            // Corners go clockwise from the top-left, so the corner opposite index i of a quad is
            // (i + 2) % 4. The expected arrays in the tests use this order, and changing it would
            // break them.
            vh.AddQuad(V(x0, y0 + height, u0, 0.6f), V(x1, y0 + height, u1, 0.6f), V(x1, y0, u1, 0.5f), V(x0, y0, u0, 0.5f));
        }
        // Loose vertices from x = 100 on, for checking that an effect leaves a remainder of fewer
        // than four alone.
        for (int i = 0; i < extraVertices; i++) vh.AddVert(V(100 + i, 0, 0, 0));
        return vh;
    }

    /// <summary>
    /// The colour has a different value in each channel, so a test can tell an untouched vertex
    /// from a recoloured one.
    /// </summary>
    private static MeshVertex V(float x, float y, float u, float v)
    {
        var m = MeshVertex.Default;
        m.Position = new Vector3(x, y, 0);
        m.Uv0 = new Vector4(u, v, 0, 0);
        m.Color = new Color32(10, 20, 30, 40);
        return m;
    }

    /// <summary>
    /// ModifyMesh works in place, so the state before has to be taken out with this call first;
    /// afterwards the old values are gone.
    /// </summary>
    private static MeshVertex[] Copy(VertexList vh)
    {
        var a = new MeshVertex[vh.VertexCount];
        for (int i = 0; i < a.Length; i++) vh.GetVertex(ref a[i], i);
        return a;
    }

    /// <summary>
    /// The effect goes on the same object as the Text, because that is where it looks for one.
    /// Content and alignment are set first, since spacing depends on both; the vertex lists passed
    /// to ModifyMesh are made by the tests and not from this content.
    /// </summary>
    private static T On<T>(UiFixture ui, string content = "abc", TextAnchor alignment = TextAnchor.UpperLeft) where T : Component
    {
        var rt = UiFixture.Rect(ui.Root, "Label", 300, 60);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Alignment = alignment;
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// The width is 1 and the scale 2 so that they can be told apart: positions move by 1, uv2 by
    /// 2. With a scale of 1, an effect that scaled both or neither would pass as well.
    /// </summary>
    [Fact]
    public void Outline_grows_each_whole_quad_and_packs_its_data_with_the_canvas_scale_in_the_offsets_only()
    {
        using var ui = new UiFixture();
        ui.Canvas.ScaleFactor = 2;
        var outline = On<TextOutline>(ui);
        outline.OutlineColor = new Color(1, 0.5f, 0, 1);
        outline.OutlineWidth = 1;
        var vh = Glyphs(1, extraVertices: 2); // six vertices: one whole quad and two left over
        var before = Copy(vh);
        outline.ModifyMesh(vh);
        var after = Copy(vh);

        // Positions move by the width (1), uv2 by the width times the canvas scale (2), outward in texture space.
        (float dx, float dy, float ox, float oy, int opposite)[] want =
            [(-1, 1, -2, 2, 2), (1, 1, 2, 2, 3), (1, -1, 2, -2, 0), (-1, -1, -2, -2, 1)];
        // Corner 0 starts at (0, 12) and must end at (-1, 13). Its uv1 is the texture point of
        // corner 2, (0.08, 0.5), so uv0 and uv1 together give a corner both ends of the glyph's
        // texture rectangle.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(before[i].Position + new Vector3(want[i].dx, want[i].dy, 0), after[i].Position);
            Assert.Equal(new Vector4(want[i].ox, want[i].oy, 0, 0), after[i].Uv2);
            Assert.Equal(before[want[i].opposite].Uv0, after[i].Uv1);
            // The script test expects the same pair with this colour but a width of 2, so the
            // width is not part of it.
            Assert.Equal(new Vector4(510.5f, 1, 0, 0), after[i].Uv3);
            Assert.Equal(before[i].Uv0, after[i].Uv0);
            Assert.Equal(before[i].Color, after[i].Color);
        }
        for (int i = 4; i < 6; i++) Assert.Equal(before[i], after[i]);
        Assert.True(vh.VertexCount == 6);

        var few = Glyphs(0, extraVertices: 3);
        var fewBefore = Copy(few);
        outline.ModifyMesh(few);
        Assert.Equal(fewBefore, Copy(few));
    }

    /// <summary>
    /// Walks the material through its states in order: none, made by CreateMaterial, shared,
    /// foreign, and gone with the effect. Each step starts from what the one before left on the
    /// text.
    /// </summary>
    [Fact]
    public void Outline_material_is_made_once_from_the_shipped_shader_and_its_text_draws_with_the_extra_channels()
    {
        using var ui = new UiFixture();
        var outline = On<TextOutline>(ui);
        var text = outline.GetComponent<Text>();
        outline.OutlineColor = new Color(1, 0.5f, 0, 1);
        Assert.False(outline.HasOutlineMaterial());
        ui.Frames(1);
        Assert.Equal(AdditionalCanvasShaderChannels.None, ui.Canvas.AdditionalShaderChannels); // no material yet: no channels

        outline.CreateMaterial();
        var material = text.Material;
        Assert.True(outline.HasOutlineMaterial());
        Assert.Contains("vertexUv3", material.Shader.VertexSource);
        outline.CreateMaterial();
        Assert.Same(material, text.Material);

        outline.Refresh();
        ui.Frames(1);
        Assert.True(outline.isSetShaderChannels);
        // ModifyMesh writes uv1, uv2 and uv3, and the canvas passes on only the channels switched
        // on, so these three flags must be set for the shader to receive the data.
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3,
            ui.Canvas.AdditionalShaderChannels);
        var batcher = ui.Canvas.Batcher;
        var batch = Assert.Single(batcher.Batches.ToArray(), b => ReferenceEquals(b.Material, material));
        var drawn = batcher.Vertices.Slice(batch.Start, batch.Count).ToArray();
        // Assert.All passes on an empty array, so without this check the two after it could
        // succeed with nothing drawn.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, v => Assert.Equal((510.5f, 1f), (v.U3, v.V3)));
        // OutlineWidth is not set here, and uv2 holds the width times the canvas scale with a sign
        // for the side, so the defaults have to multiply to 1.
        Assert.All(drawn, v => Assert.Equal(1f, Math.Abs(v.U2)));

        // A shared material counts as an outline material too; destroying the effect gives the text back its default.
        var shared = new Material("Game/TextOutline (shared)");
        // This material and the later one differ just in the string given to the constructor, so
        // the answer of HasOutlineMaterial hangs on that string and not on who made the material.
        outline.SetMaterial(shared);
        Assert.Same(shared, text.Material);
        Assert.True(outline.HasOutlineMaterial());
        outline.SetMaterial(new Material("Other"));
        Assert.False(outline.HasOutlineMaterial());
        Component.Destroy(outline);
        ui.Frames(1);
        Assert.Null(text.Material);
    }

    /// <summary>
    /// The arrays hold the red of the upper-left and the lower-right glyph, from the top-left
    /// corner clockwise. Top to bottom over the whole text, the bounds run from y 12 to −12, so y 0
    /// is halfway: 255 × 0.5 = 127.5, rounded to 128. On a slope the distances along both sides add
    /// up: from the top-left, the top-right corner is 8 / (8 + 12) = 0.4 of the way, giving 255 ×
    /// 0.6 = 153, and the bottom-left is 0.6 of the way, giving 102.
    /// </summary>
    [Theory]
    // TopToDown per glyph: each glyph's top gets exactly OneColor, its bottom exactly TwoColor.
    [InlineData(GradientType.TopToDown, Whole.Every, new byte[] { 255, 255, 0, 0 }, new byte[] { 255, 255, 0, 0 })]
    // Across the whole text (the second glyph sits 12 lower and is as tall): only the top glyph's top is OneColor.
    [InlineData(GradientType.TopToDown, Whole.Whole, new byte[] { 255, 255, 128, 128 }, new byte[] { 128, 128, 0, 0 })]
    [InlineData(GradientType.DownToTop, Whole.Every, new byte[] { 0, 0, 255, 255 }, new byte[] { 0, 0, 255, 255 })]
    [InlineData(GradientType.LeftToRight, Whole.Every, new byte[] { 255, 0, 0, 255 }, new byte[] { 255, 0, 0, 255 })]
    // Across both glyphs (x 0 to 18): the first glyph's right side is at 8/18 of the way.
    [InlineData(GradientType.LeftToRight, Whole.Whole, new byte[] { 255, 142, 142, 255 }, new byte[] { 113, 0, 0, 113 })]
    [InlineData(GradientType.RightToLeft, Whole.Every, new byte[] { 0, 255, 255, 0 }, new byte[] { 0, 255, 255, 0 })]
    // Slopes per glyph (8 wide, 12 tall): the top-left (resp. top-right) corner is OneColor, the opposite one TwoColor.
    [InlineData(GradientType.LeftSlope, Whole.Every, new byte[] { 255, 153, 0, 102 }, new byte[] { 255, 153, 0, 102 })]
    [InlineData(GradientType.RightSlope, Whole.Every, new byte[] { 153, 255, 102, 0 }, new byte[] { 153, 255, 102, 0 })]
    public void Gradient_colours_between_the_bounds_of_each_glyph_or_of_the_whole_text(GradientType type, Whole whole, byte[] first, byte[] second)
    {
        using var ui = new UiFixture();
        var g = On<TextGradient>(ui);
        g.OneColor = new Color(1, 1, 1, 1);
        g.TwoColor = new Color(0, 0, 0, 0);
        g._GradientType = type;
        g._Whole = whole;
        var vh = Glyphs(1);
        var lower = Glyphs(1, y0: -12);
        // Second glyph: to the right (x 10 to 18), and 12 lower, so both directions have two glyphs' worth.
        for (int i = 0; i < 4; i++)
        {
            // Adds the moved glyph vertex by vertex in the same corner order, so the list holds
            // eight vertices and the slices [..4] and [4..] split it by glyph.
            var v = default(MeshVertex);
            lower.GetVertex(ref v, i);
            v.Position.X += 10;
            vh.AddVert(v);
        }
        g.ModifyMesh(vh);
        var after = Copy(vh);
        // Red channel of each vertex (all channels go the same way from white to transparent black).
        Assert.Equal(first, after[..4].Select(v => v.Color.R).ToArray());
        Assert.Equal(second, after[4..].Select(v => v.Color.R).ToArray());
        Assert.All(after, v => Assert.Equal(v.Color.R, v.Color.A)); // the alpha is the gradient's, not the text's
    }

    [Fact]
    public void Gradient_clamps_and_rounds_halves_to_even_leaves_a_trailing_part_quad_and_blacks_out_a_flat_glyph()
    {
        using var ui = new UiFixture();
        var g = On<TextGradient>(ui);
        // A channel past 1 is clamped, a negative one is 0.
        g.OneColor = new Color(0, 1, 2, -1);
        // Red rises and green falls from left to right, while blue and alpha are out of range at
        // both ends, so 2 must come out as 255 and −1 as 0.
        g.TwoColor = new Color(1, 0, 2, -1);
        g._GradientType = GradientType.LeftToRight;
        var vh = new VertexList();
        // Vertices 0 and 3 lie on the left edge and 1 and 2 on the right, so they take the end
        // colours with no mixing.
        vh.AddQuad(V(0, 1, 0, 0), V(2, 1, 0, 0), V(2, 0, 0, 0), V(0, 0, 0, 0));
        vh.AddVert(V(1, 0, 0, 0)); vh.AddVert(V(1, 1, 0, 0)); vh.AddVert(V(3, 1, 0, 0)); // seven vertices
        g.ModifyMesh(vh);
        var a = Copy(vh);
        Assert.Equal(new Color32(0, 255, 255, 0), a[0].Color);
        Assert.Equal(new Color32(255, 0, 255, 0), a[1].Color);
        for (int i = 4; i < 7; i++) Assert.Equal(new Color32(10, 20, 30, 40), a[i].Color);

        // 255 × c landing on a half goes to the even neighbour: 2.5 → 2, 4.5 → 4 (not 3 and 5).
        g.OneColor = new Color(2.5f / 255, 4.5f / 255, 1, 1);
        var halves = Glyphs(1);
        g.ModifyMesh(halves);
        var h = Copy(halves);
        Assert.Equal((2, 4), (h[0].Color.R, h[0].Color.G));

        var flat = new VertexList();
        // The four corners share one point, so the glyph has no extent to measure a position
        // against. Both colours are white, yet the result must be transparent black.
        flat.AddQuad(V(0, 5, 0, 0), V(0, 5, 0, 0), V(0, 5, 0, 0), V(0, 5, 0, 0));
        g.OneColor = Color.White; g.TwoColor = Color.White;
        g.ModifyMesh(flat);
        Assert.All(Copy(flat), v => Assert.Equal(new Color32(0, 0, 0, 0), v.Color));

        // ModifyMesh is called directly here, so the effect itself has to honour Enabled.
        g.Enabled = false;
        var untouched = Glyphs(1);
        var before = Copy(untouched);
        g.ModifyMesh(untouched);
        Assert.Equal(before, Copy(untouched));
    }

    /// <summary>
    /// Glyph i of n moves by Spacing × i on a left-aligned line, Spacing × (i − (n − 1) / 2) on a
    /// centred one and Spacing × (i − (n − 1)) on a right-aligned one. With a spacing of 2 and
    /// three glyphs the last moves by 4, 2 and 0. The upper, middle or lower part of the alignment
    /// makes no difference.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new float[] { 0, 2, 4 })]
    [InlineData(TextAnchor.MiddleLeft, new float[] { 0, 2, 4 })]
    [InlineData(TextAnchor.UpperCenter, new float[] { -2, 0, 2 })]
    [InlineData(TextAnchor.LowerCenter, new float[] { -2, 0, 2 })]
    [InlineData(TextAnchor.MiddleRight, new float[] { -4, -2, 0 })]
    public void Spacing_shifts_the_glyphs_of_a_line_as_its_alignment_says(TextAnchor alignment, float[] shifts)
    {
        using var ui = new UiFixture();
        var s = On<TextSpacing>(ui, "abc", alignment);
        s.Spacing = 2;
        var vh = Glyphs(3);
        var before = Copy(vh);
        s.ModifyMesh(vh);
        var after = Copy(vh);
        // The whole-number division i / 4 gives the glyph, so its four corners must move together
        // and no glyph is stretched.
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(before[i].Position.X + shifts[i / 4], after[i].Position.X);
            Assert.Equal(before[i].Position.Y, after[i].Position.Y);
        }
    }

    /// <summary>
    /// The line feed has no quad in the vertex list: "ab" takes vertices 0 to 7 and "c" starts at
    /// 8. Reserving four vertices for the line feed would make the second line start at 12 and miss
    /// its glyph.
    /// </summary>
    [Fact]
    public void Spacing_counts_lines_between_line_feeds_and_logs_without_a_text()
    {
        using var ui = new UiFixture();
        var s = On<TextSpacing>(ui, "ab\nc", TextAnchor.UpperCenter);
        s.Spacing = 2;
        var vh = Glyphs(3, extraVertices: 1); // a stray vertex past the lines is left alone
        var before = Copy(vh);
        s.ModifyMesh(vh);
        var after = Copy(vh);
        float[] shifts = [-1, 1, 0]; // "ab" centred: −1, +1; "c" (vertices 8 to 11) alone: 0
        for (int i = 0; i < 12; i++) Assert.Equal(before[i].Position.X + shifts[i / 4], after[i].Position.X);
        Assert.Equal(before[12], after[12]);

        // A line is built from its first vertex and its number of glyphs. One glyph has 4
        // vertices, and the end index is inclusive: 8 + 4 − 1 = 11.
        var line = new TextSpacing.Line(8, 1);
        Assert.Equal((8, 11, 4), (line.StartVertexIndex, line.EndVertexIndex, line.VertexCount));

        var bare = UiFixture.Rect(ui.Root, "Bare", 10, 10).SceneObject.AddComponent<Image>().SceneObject.AddComponent<TextSpacing>();
        var other = Glyphs(1);
        var otherBefore = Copy(other);
        // The object has an Image but no Text, so there are no lines or alignment to work from;
        // the call must log, leave the list as it is and not throw.
        bare.ModifyMesh(other);
        Assert.Equal(otherBefore, Copy(other));
        Assert.Contains((LogLevel.Error, "Missing Text component"), ui.Engine.Lines);
    }

    /// <summary>
    /// The x of a glyph's centre counts as length along the arc, so its angle is x / radius: 0 for
    /// the first glyph and 25π / 50 = π/2 for the second. The middle of the circle lies one radius
    /// below the centre of the first glyph, at (0, 6 − 50).
    /// </summary>
    [Fact]
    public void Circle_keeps_the_glyph_at_x_zero_and_turns_the_others_onto_the_arc()
    {
        using var ui = new UiFixture();
        var c = On<CircleText>(ui);
        c.radius = 50;
        var vh = new VertexList();
        // A glyph centred at x = 0 and one centred at x = 50·π/2 (a quarter of the way round), both centred at y = 6.
        float q = 50 * MathF.PI / 2;
        vh.AddQuad(V(-4, 12, 0, 0), V(4, 12, 0, 0), V(4, 0, 0, 0), V(-4, 0, 0, 0));
        vh.AddQuad(V(q - 4, 12, 0, 0), V(q + 4, 12, 0, 0), V(q + 4, 0, 0, 0), V(q - 4, 0, 0, 0));
        var before = Copy(vh);
        c.ModifyMesh(vh);
        var a = Copy(vh);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(before[i].Position.X, a[i].Position.X, 3);
            Assert.Equal(before[i].Position.Y, a[i].Position.Y, 3);
        }
        // A quarter round: the centre lands at (50, 6 − 50), the glyph turned 90° clockwise (its top faces +x).
        var centre = (a[4].Position + a[6].Position) / 2;
        // Vertices 4 and 6 are opposite corners, so half their sum is the glyph's centre however
        // it is turned.
        Assert.Equal(50, centre.X, 3);
        Assert.Equal(6 - 50, centre.Y, 3);
        // A clockwise quarter turn maps an offset (x, y) to (y, −x), so the corner at (−4, 6) from
        // the centre goes to (6, 4).
        Assert.Equal(50 + 6, a[4].Position.X, 3); // top-left corner: 6 right of the centre, 4 up
        Assert.Equal(-44 + 4, a[4].Position.Y, 3);

        // With a radius of 0 there is no arc to turn onto, and the list must stay exactly as it
        // was.
        c.radius = 0;
        var straight = Glyphs(2);
        var sb = Copy(straight);
        c.ModifyMesh(straight);
        Assert.Equal(sb, Copy(straight));
    }
}

/// <summary>The text effects driven from a Lua script, as a game screen uses them.</summary>
[Collection("Engine")]
public sealed class TextEffectsScriptTests
{
    /// <summary>
    /// The scene holds no texts: the script finds Canvas by name and creates its labels under it.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] },
          { "name": "Canvas", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" } ] } ] }
        """;

    /// <summary>
    /// One vertex list goes through spacing, gradient and circle in turn, each working on what the
    /// one before left, so the order of the script's blocks decides the numbers. The outline is
    /// checked on the mesh the engine builds for a real text.
    /// </summary>
    [Fact]
    public void A_script_puts_the_four_effects_on_texts_and_runs_them_on_a_vertex_list()
    {
        Screen.SetSize(540, 960);
        using var g = new HostFixture("""
            V = Vorn
            local canvas = V.Scenes.Find("Canvas").Transform
            local function label(name, content)
                local o = V.SceneObject(name, V.RectTransform)
                o.Transform:SetParent(canvas, false)
                o.Transform:SetSizeDelta(300, 60)
                local t = o:AddComponent(V.Text)
                t.Content = content
                return o, t
            end
            local o, text = label("Outlined", "Vorn")
            outlinedText = text
            outline = o:AddComponent(LibVorn.TextOutline)
            outline.OutlineColor = V.Color(1, 0.5, 0, 1)
            outline.OutlineWidth = 2
            outline:CreateMaterial()
            hasOutline = outline:HasOutlineMaterial()
            shaderName = text.Material.Shader.Name

            -- Three glyph quads of a centred two-line text "ab\nc", spread by 2 per glyph.
            local so, spaced = label("Spaced", "ab\nc")
            spaced.Alignment = V.TextAnchor.UpperCenter
            local spacing = so:AddComponent(LibVorn.TextSpacing)
            spacing.Spacing = 2
            local vh = V.VertexList()
            for k = 0, 2 do
                local x = 10 * k
                vh:AddQuad(V.MeshVertex.Default, V.MeshVertex.Default, V.MeshVertex.Default, V.MeshVertex.Default)
                for i = 0, 3 do
                    local v = vh:GetVertex(V.MeshVertex.Default, 4 * k + i)
                    v.Position = V.Vector3(x + ((i == 1 or i == 2) and 8 or 0), (i < 2) and 12 or 0, 0)
                    vh:SetVertex(v, 4 * k + i)
                end
            end
            spacing:ModifyMesh(vh)
            xs = {}
            for i = 0, vh.VertexCount - 1 do xs[#xs + 1] = vh:GetVertex(V.MeshVertex.Default, i).Position.X end
            local t = {} for i, x in ipairs(xs) do t[i] = string.format("%.0f", x) end
            xsText = table.concat(t, " ")
            local line = LibVorn.TextSpacing.Line(8, 1)
            lineText = line.StartVertexIndex .. " " .. line.EndVertexIndex .. " " .. line.VertexCount

            local go = label("Graded", "ab")
            local gradient = go:AddComponent(LibVorn.TextGradient)
            gradient.OneColor = V.Color(1, 0, 0, 1)
            gradient.TwoColor = V.Color(0, 0, 1, 1)
            gradient._Whole = 1
            gradient._GradientType = 2
            gradient:ModifyMesh(vh)
            firstRed = vh:GetVertex(V.MeshVertex.Default, 0).Color.R
            lastBlue = vh:GetVertex(V.MeshVertex.Default, 9).Color.B

            local co = label("Round", "round")
            circle = co:AddComponent(LibVorn.CircleText)
            circle.radius = 0
            circle:ModifyMesh(vh)
            unbent = vh:GetVertex(V.MeshVertex.Default, 9).Position.X
            circle.radius = 40
            circle.spaceCoff = 1.5
            """, files: new() { ["Resources/scenes/0.json"] = Scene });
        g.Boot();
        // The script's own results exist after the boot; the frames are for the outlined text,
        // whose mesh and canvas channels are checked at the end.
        g.Engine.Frames(2);

        Assert.Equal(true, g.Eval("hasOutline"));
        Assert.Equal("Game/TextOutline", g.Eval("shaderName"));
        // Four x values a glyph, in corner order, from starts of 0, 10 and 20 and a width of 8.
        // The second glyph, at 10 and 18, becomes 11 and 19.
        Assert.Equal("-1 7 7 -1 11 19 19 11 20 28 28 20", g.Eval("xsText")); // "ab" centred: −1, +1; "c" alone: 0
        Assert.Equal("8 11 4", g.Eval("lineText"));
        // Vertices 0 and 9 are both at y 12, at the outer ends x −1 and 28 of the spaced text.
        // Full red at one and full blue at the other means the fade runs along x over the whole
        // text, so the plain numbers set for the two enums must have been accepted.
        Assert.Equal(255L, g.Eval("firstRed"));
        Assert.Equal(255L, g.Eval("lastBlue"));
        // Vertex 9 stood at 28 after the spacing, and the circle with radius 0 had to leave it
        // there.
        Assert.Equal(28.0, (double)g.Eval("unbent"), 3);

        // The engine ran the outline on the real text's mesh at its rebuild, and the canvas passes its channels.
        var outlined = (Text)g.Eval("outlinedText");
        // Four letters need at least four quads of four vertices.
        Assert.True(outlined.Mesh.VertexCount >= 16);
        var v = default(MeshVertex);
        outlined.Mesh.GetVertex(ref v, 0);
        Assert.Equal(new Vector4(510.5f, 1, 0, 0), v.Uv3);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3,
            outlined.Canvas.AdditionalShaderChannels);
        var round = (CircleText)g.Eval("circle");
        // The script sets radius to 0 for its call and to 40 afterwards, so the later value is the
        // one read back.
        Assert.Equal((40, 1.5f), (round.radius, round.spaceCoff));
    }
}
