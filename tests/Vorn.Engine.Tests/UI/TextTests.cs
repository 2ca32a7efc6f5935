/*
 * Covers text from glyph lookup to the finished mesh: fallback fonts, wrapping, tabs, rich tags,
 * preferred sizes, truncation, and rebuilding after a change. MakeText puts a text on a canvas,
 * and the mesh is then built either at once by Rebuild or by running frames, after which a test
 * reads the lines, the caret positions or the vertices. Vertex counts are the main measure, as
 * each laid-out character gets a quad of four vertices, blanks included. Tests on logging also
 * check that a lasting problem is reported once, not on each rebuild.
 */
using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextTests : UiTest
{
    /// <summary>
    /// Setting size and content does not make the mesh readable yet; callers still have to rebuild
    /// or run a frame.
    /// </summary>
    private static Text MakeText(Canvas canvas, string s, Vector2 size, int fontSize = 20)
    {
        var t = Add<Text>(MakeRect(canvas.RectTransform, "Text", size));
        t.FontSize = fontSize;
        t.Content = s;
        return t;
    }

    [Fact]
    public void Latin_and_Chinese_characters_are_found_through_the_fallback_list_and_unknown_ones_log_once()
    {
        var font = Fonts.Default;
        Assert.NotNull(font);
        Assert.Equal([Fonts.DefaultName, Fonts.FallbackName], font.FontNames);
        Assert.True(font.TryGetGlyph('a', out var a, 20));
        Assert.True(font.TryGetGlyph('中', out var zh, 20));
        // Loose bounds, so that the check does not depend on the font's exact metrics.
        Assert.True(a.Advance > 5 && a.Advance < 20, a.Advance.ToString());
        Assert.True(zh.Advance > a.Advance, zh.Advance.ToString()); // full width
        Assert.True(font.TryGetGlyph('a', out var bold, 20, FontStyle.Bold));
        Assert.True(bold.Advance > a.Advance);

        Assert.False(font.TryGetGlyph('\uE000', out var none, 20));
        Assert.False(none.Found);
        var canvas = MakeCanvas();
        var t = MakeText(canvas, "x\uE000\uE000y", new Vector2(300, 50));
        Frames(2);
        // Four characters at four vertices each.
        Assert.Equal(16, t.Mesh.VertexCount); // still a (blank) quad per character
        // The character occurs twice in the text, yet one line in the log is allowed.
        Assert.Single(Logged, l => l.Text.Contains("U+E000"));
    }

    [Fact]
    public void Glyph_sizes_past_the_largest_text_size_are_refused_before_the_rasteriser()
    {
        var font = Fonts.Default;
        font.PrepareGlyphs("W", 0); // nothing to prepare
        font.PrepareGlyphs("W", 512);
        Assert.True(font.TryGetGlyph('W', out var largest, 512));
        // Just past the limit, far past it, and the largest int, where arithmetic on the size
        // could overflow.
        foreach (int size in new[] { 513, 100000, int.MaxValue })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => font.PrepareGlyphs("W", size));
            // Only the start is compared, since .NET appends the parameter name to the message.
            Assert.StartsWith($"glyph size {size} is outside 1..512", e.Message);
        }
        Assert.True(font.TryGetGlyph('W', out var clamped, 100000)); // a glyph's metrics clamp, as texts do
        // Looking up metrics at 100000 gives the advance of size 512, whereas preparing glyphs at
        // such a size throws.
        Assert.Equal(largest.Advance, clamped.Advance);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_Chinese_characters_and_aligns_in_its_rectangle()
    {
        var canvas = MakeCanvas();
        var t = MakeText(canvas, "hello world again", new Vector2(130, 200));
        t.Rebuild();
        var lines = t.Layout.Lines;
        Assert.True(lines.Count >= 2, $"{lines.Count} lines");
        Assert.All(lines, l => Assert.True(l.Width <= 130.01f, l.Width.ToString()));
        // Five letters, a space, five, a space, five: the spaces keep their quads even where a
        // line breaks.
        Assert.Equal(17 * 4, t.Mesh.VertexCount);

        var zh = MakeText(canvas, "中文中文中文中文中文", new Vector2(70, 200));
        zh.Rebuild();
        // There are no spaces here, so each break falls between two characters. At about 20 units
        // each, three fit into 70, and ten characters need several lines.
        Assert.True(zh.Layout.Lines.Count >= 3);

        // Right alignment puts the line's end at the rectangle's right edge.
        var r = MakeText(canvas, "abc", new Vector2(200, 40));
        r.Alignment = TextAnchor.MiddleRight;
        r.Rebuild();
        var v = new MeshVertex();
        float maxX = float.MinValue;
        for (int i = 0; i < r.Mesh.VertexCount; i++) { r.Mesh.GetVertex(ref v, i); maxX = Math.Max(maxX, v.Position.X); }
        // The rectangle is 200 wide around its middle, so its right edge is at 100. The four units
        // allow for blank space between the last glyph's ink and the end of its advance.
        Assert.InRange(maxX, 100 - 4, 100);
    }

    [Fact]
    public void A_tab_reaches_the_next_stop_of_four_spaces_from_the_start_of_its_line()
    {
        var canvas = MakeCanvas();
        // Distance from the first caret to the one before the first 'x'. Subtracting the start
        // removes the offset of the rectangle, and a width of 1000 keeps these short strings from
        // wrapping.
        float XOf(string s)
        {
            var t = MakeText(canvas, s, new Vector2(1000, 40));
            t.Rebuild();
            return t.GetCaretPosition(s.IndexOf('x')).X - t.GetCaretPosition(0).X;
        }
        float stop = XOf("    x"); // four spaces
        Assert.True(stop > 0);
        Assert.Equal(stop, XOf("\tx"), 2);
        Assert.Equal(stop, XOf("a\tx"), 2);          // not a tab's width after the "a": the same stop
        float eight = XOf("aaaaaaaax");
        // Makes sure the eight letters pass the first stop, otherwise the next check would only
        // repeat the one above.
        Assert.True(eight > stop);
        // With stops every 25 units, say, and letters ending at 98, the floor is 3 and the tab
        // ends at 4 × 25 = 100.
        Assert.Equal((MathF.Floor(eight / stop) + 1) * stop, XOf("aaaaaaaa\tx"), 2); // past a stop: the next one
        Assert.Equal(stop, XOf("aaaaaaaa\n\tx"), 2); // counted from its own line's start
    }

    [Fact]
    public void Rich_tags_change_colour_size_and_style_and_are_not_drawn_and_preferred_sizes_follow_the_text()
    {
        var canvas = MakeCanvas();
        var t = MakeText(canvas, "a<color=#ff0000>b</color><b>c</b><size=40>d</size>", new Vector2(400, 100));
        t.Color = Color.White;
        t.Rebuild();
        // Only a, b, c and d get quads.
        Assert.Equal(16, t.Mesh.VertexCount);
        var v = new MeshVertex();
        // Vertices come in fours in character order, so vertex 4 is the first of 'b' and vertex 0
        // the first of 'a'.
        t.Mesh.GetVertex(ref v, 4);
        Assert.Equal(new Color32(255, 0, 0, 255), v.Color);
        t.Mesh.GetVertex(ref v, 0);
        Assert.Equal(Color32.White, v.Color);

        t.SupportRichText = false;
        t.Rebuild();
        // With rich text off the tags are ordinary characters, and each of theirs gets a quad too.
        Assert.Equal(t.Content.Length * 4, t.Mesh.VertexCount);

        var p = MakeText(canvas, "one\ntwo two two", new Vector2(50, 10));
        p.HorizontalOverflow = HorizontalOverflow.Overflow;
        float oneLine = 20 * TextLayout.LineHeightFactor;
        // Without wrapping only the written line break counts, so there are two lines even though
        // the rectangle is 50 wide and 10 high.
        Assert.Equal(2 * oneLine, p.PreferredHeight, 2);
        Assert.True(p.PreferredWidth > 80, p.PreferredWidth.ToString());
        p.HorizontalOverflow = HorizontalOverflow.Wrap;
        Assert.True(p.PreferredHeight > 2 * oneLine);
        // Truncation drops the lines that do not fit the 10-unit-high rectangle.
        p.Rebuild();
        Assert.Equal(0, p.Mesh.VertexCount);
        p.VerticalOverflow = VerticalOverflow.Overflow;
        p.Rebuild();
        // Three characters in "one" and eleven in "two two two"; the line break itself gets no
        // quad.
        Assert.Equal((3 + 11) * 4, p.Mesh.VertexCount);
    }

    [Fact]
    public void A_hundred_thousand_characters_lay_out_into_a_quad_each()
    {
        var canvas = MakeCanvas();
        // The phrase has 26 characters, so 4000 repeats give 104,000, enough to cut exactly
        // 100,000 from.
        var s = string.Concat(Enumerable.Repeat("Latin words and 中文 mixed, ", 4000))[..100_000];
        var t = MakeText(canvas, s, new Vector2(500, 900));
        // Lines below the rectangle's 900 units must be kept, or their quads would be missing from
        // the count.
        t.VerticalOverflow = VerticalOverflow.Overflow;
        t.Rebuild(); // glyphs rasterised once
        // The extra character changes the content, so the second rebuild lays out a new text with
        // its glyphs already rasterised.
        t.Content = s + "!";
        t.Rebuild();
        Assert.Equal(100_001 * 4, t.Mesh.VertexCount); // how long it takes is the text benchmarks' concern
    }

    [Fact]
    public void A_missing_font_draws_nothing_and_logs_once()
    {
        var canvas = MakeCanvas();
        // A font of its own, because it is destroyed below and the shared default has to outlive
        // this test.
        var font = new Font("Gone", File.ReadAllBytes(Path.Combine(Fonts.ShippedFolder, "DejaVuSans.ttf")));
        var t = MakeText(canvas, "abc", new Vector2(100, 40));
        t.Font = font;
        Frames(1);
        // The text draws normally first, so the empty mesh later is due to the destroyed font.
        Assert.Equal(12, t.Mesh.VertexCount);
        EngineObject.DestroyImmediate(font);
        t.SetMeshDirty();
        Frames(2);
        // Forces one more rebuild without the font, which must not add a second log entry.
        t.Content = "abcd";
        Frames(1);
        Assert.Equal(0, t.Mesh.VertexCount);
        Assert.Single(Logged, l => l.Text.StartsWith("FONT: ") && l.Text.Contains("font is missing"));
    }

    [Fact]
    public void A_new_scale_factor_lays_texts_out_again_at_the_new_pixel_size()
    {
        var canvas = MakeCanvas();
        var t = MakeText(canvas, "scale", new Vector2(300, 50));
        Frames(1);
        int version = t.MeshVersion;
        Assert.Equal(1f, t.LastSettings.Scale);
        canvas.ScaleFactor = 2;
        Frames(1);
        // Exactly one more build: the change of scale is noticed, and the mesh is not built twice
        // for it.
        Assert.Equal(version + 1, t.MeshVersion);
        Assert.Equal(2f, t.LastSettings.Scale);
    }
}
