using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>A paragraph on an overlay canvas (one unit per pixel), cut with the shipped font at size 20.</summary>
[Collection("Engine")]
public sealed class LayoutRichTextTests : IDisposable
{
    private const int FontSize = 20;
    private const float LineHeight = FontSize * TextLayout.LineHeightFactor;

    private readonly UiFixture _ui = new();
    private readonly Text _template;

    public LayoutRichTextTests()
    {
        var templates = UiFixture.Rect(_ui.Root, "Templates", 0, 0);
        templates.SceneObject.SetActive(false);
        var t = UiFixture.Rect(templates, "Piece", 0, 0);
        _template = t.SceneObject.AddComponent<Text>();
        _template.FontSize = FontSize;
    }

    public void Dispose() => _ui.Dispose();

    private LayoutRichText Paragraph(float width, float height = 400)
    {
        var rt = UiFixture.Rect(_ui.Root, "Paragraph", width, height);
        var rich = rt.SceneObject.AddComponent<LayoutRichText>();
        rich._textPrefab = _template;
        return rich;
    }

    /// <summary>The advance of a text as the paragraph measures it.</summary>
    private static int Adv(string s, FontStyle style = FontStyle.Normal)
    {
        int sum = 0;
        foreach (char c in s)
        {
            Fonts.Default.TryGetGlyph(c, out var g, FontSize, style);
            sum += g.Advance;
        }
        return sum;
    }

    /// <summary>Each line as its pieces' texts joined by "|" (a spacer shows as "").</summary>
    private static string[] Lines(LayoutRichText rich)
        => Enumerable.Range(0, rich._lineIndex + 1)
            .Select(i => string.Join("|", rich._lineInfos[i].objects.Select(o => o.GetComponent<Text>()?.Content ?? o.Name)))
            .ToArray();

    private static RectTransform Rt(SceneObject o) => (RectTransform)o.Transform;

    public static TheoryData<string, int, string[]> Breaks => new()
    {
        // Word wrap: the line ends after the last space, the started word moves on whole.
        { "aaa aaa aaa", Adv("aaa aaa aa") + 1, ["aaa aaa ", "aaa"] },
        // A word longer than the line is cut where it stops fitting.
        { "aaaaaaaaaa", Adv("aaaa") + 1, ["aaaa", "aaaa", "aa"] },
        // The space at a break is dropped; a second space is kept (and ends its own piece).
        { "aaaa aaaa", Adv("aaaa") + 1, ["aaaa", "aaaa"] },
        { "aaaa  aaaa", Adv("aaaa") + 1, ["aaaa", "  ", "aaaa"] },
        // Text without spaces breaks between any two characters.
        { "中文中文中文", Adv("中文中") + 1, ["中文中", "文中文"] },
        // An open tag is closed at the end of a piece and opened again in the next, in both kinds of break.
        { "<b>aaa aaa aaa</b>", Adv("aaa aaa aa") + 1, ["<b>aaa aaa </b>", "<b>aaa</b>"] },
        { "<color=#ff0000>中文中文中文</color>", Adv("中文中") + 1, ["<color=#ff0000>中文中</color>", "<color=#ff0000>文中文</color>"] },
        // A tag never closed stays open in the last piece; a '<' without its '>' is a character.
        { "<b>aaa aaa aaa", Adv("aaa aaa aa") + 1, ["<b>aaa aaa </b>", "<b>aaa"] },
        { "a<b aaa", Adv("a<b a") + 1, ["a<b ", "aaa"] },
        // Line feeds: a line feed on an empty line leaves a spacer, so two in a row give an empty line.
        { "a\n\nb", 300, ["a", "", "b"] },
        { "<b>a\nb</b>", 300, ["<b>a</b>", "<b>b</b>"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Text_is_cut_into_lines_at_word_breaks_with_balanced_tags(string text, int width, string[] lines)
    {
        var rich = Paragraph(width);
        rich.AddText(text);
        Assert.Equal(lines, Lines(rich));
        rich.UpdateLayout();
        Assert.Equal(lines.Length * LineHeight, rich.Height, 3);
    }

    [Fact]
    public void Pieces_get_their_measured_widths_and_tags_and_tabs_take_the_advance_the_rules_give()
    {
        var rich = Paragraph(Adv("aaa aaa aa") + 1);
        rich.AddText("<b>aaa aaa aaa</b>");
        var pieces = rich._lineInfos.Take(2).Select(l => Rt(l.objects[0]).SizeDelta.X).ToArray();
        Assert.Equal([Adv("aaa aaa "), Adv("aaa")], pieces); // tags take no width; measured in the template's style

        int space = Adv(" ");
        var tabs = Paragraph(1000);
        tabs.AddText("\tx");                    // a tab at line width 0 is four spaces
        tabs.AddNewLine();
        tabs.AddText("a\tx");                   // after a character, the tab reaches the next four spaces
        Assert.Equal(4 * space + Adv("x"), Rt(tabs._lineInfos[0].objects[0]).SizeDelta.X);
        Assert.Equal(4 * space + Adv("x"), Rt(tabs._lineInfos[1].objects[0]).SizeDelta.X);

        // Without the rich-text option '<' and '>' are measured and kept as characters.
        _template.SupportRichText = false;
        var plain = Paragraph(1000);
        plain.AddText("<b>x</b>");
        Assert.Equal(["<b>x</b>"], Lines(plain));
        Assert.Equal(Adv("<b>x</b>"), Rt(plain._lineInfos[0].objects[0]).SizeDelta.X);
    }

    [Fact]
    public void Runs_continue_on_the_same_line_and_width_leaves_a_spacer_even_for_an_empty_text()
    {
        var rich = Paragraph(1000);
        rich.AddText("", new LayoutRichText.TextAttr { width = 50 });
        rich.AddText("a", new LayoutRichText.TextAttr { width = 100 });
        rich.AddText("b");
        Assert.Equal(["|a||b"], Lines(rich));
        var widths = rich._lineInfos[0].objects.Select(o => Rt(o).SizeDelta.X).ToArray();
        Assert.Equal([50f, Adv("a"), 100f - Adv("a"), Adv("b")], widths);
        rich.UpdateLayout();
        Assert.Equal(new Vector2(150 + Adv("b"), LineHeight), rich.Size);
        // Pieces sit side by side from the left edge, each resting on the line's bottom.
        Assert.Equal(new Vector2(50 + Adv("a") / 2f, -LineHeight / 2), Rt(rich._lineInfos[0].objects[1]).AnchoredPosition);
    }

    public static TheoryData<int, float, float> Alignments => new()
    {
        // alignment, expected centre x and y of a 100 × 40 object in a 300 × 200 rectangle (top-left origin, y up)
        { 0, 50, -20 }, { 1, 150, -20 }, { 2, 250, -20 },
        { 3, 50, -100 }, { 4, 150, -100 }, { 5, 250, -100 },
        { 6, 50, -180 }, { 7, 150, -180 }, { 8, 250, -180 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void The_paragraph_sits_in_its_rectangle_by_its_alignment(int alignment, float x, float y)
    {
        var rich = Paragraph(300, 200);
        rich.alignment = (TextAnchor)alignment;
        var box = UiFixture.Rect(_ui.Root, "Box", 100, 40);
        rich.AddObject(box.SceneObject);
        rich.UpdateLayout();
        Assert.Equal(new Vector2(x, y), box.AnchoredPosition);
        Assert.Same(rich.Transform, box.Parent);
    }

    [Fact]
    public void Line_spacing_comes_before_every_line_and_counts_between_lines_in_the_height()
    {
        var rich = Paragraph(300);
        rich.lineSpacing = 10;
        rich.AddText("a\nb\nc");
        rich.UpdateLayout();
        Assert.Equal(3 * LineHeight + 2 * 10, rich.Height, 3);
        var first = Rt(rich._lineInfos[0].objects[0]);
        Assert.Equal(-10f, first.AnchoredPosition.Y + first.SizeDelta.Y / 2, 3); // its top edge is s below the top
        var third = Rt(rich._lineInfos[2].objects[0]);
        Assert.Equal(-3 * (LineHeight + 10), third.AnchoredPosition.Y - third.SizeDelta.Y / 2, 3);
    }

    [Theory]
    [InlineData(50f, 2)]  // two lines of 23 fit in 50, the third does not
    [InlineData(10f, 1)]  // line 0 always shows, even taller than the rectangle
    public void Without_overflow_the_lines_past_the_bottom_are_hidden_and_left_out_of_the_size(float height, int shown)
    {
        var rich = Paragraph(300, height);
        rich.overflow = false;
        rich.AddText("a\nb\nc");
        rich.UpdateLayout();
        Assert.Equal(shown * LineHeight, rich.Height, 3);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i < shown, rich._lineInfos[i].objects[0].ActiveSelf);
    }

    [Fact]
    public void Objects_go_on_the_next_line_when_they_do_not_fit_and_a_wider_one_still_takes_an_empty_line()
    {
        var rich = Paragraph(300);
        rich.AddText("aaaa");
        var fits = UiFixture.Rect(_ui.Root, "Fits", 300 - Adv("aaaa") - 1, 40);
        var next = UiFixture.Rect(_ui.Root, "Next", 2, 30);
        var wide = UiFixture.Rect(_ui.Root, "Wide", 500, 10);
        rich.AddObject(fits.SceneObject);
        rich.AddObject(next.SceneObject);  // 1 left: does not fit
        rich.AddObject(wide.SceneObject);  // wider than a line: after "Next" it needs a line of its own
        rich.AddObject(new SceneObject("NoRect"));  // ignored
        rich.AddObject(null);
        rich.AddText("b");                 // the wide object left the line over-full: a new line
        Assert.Equal(["aaaa|Fits", "Next", "Wide", "b"], Lines(rich));
        rich.UpdateLayout();
        Assert.Equal(new Vector2(500, 40 + 30 + 10 + LineHeight), rich.Size);
        Assert.Equal(new Vector2(0, 1), fits.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), fits.Pivot);
    }

    [Fact]
    public void A_character_wider_than_an_empty_line_stays_on_it_instead_of_leaving_an_empty_line_before_it()
    {
        var rich = Paragraph(5);
        rich.AddText("中中");
        Assert.Equal(["中", "中"], Lines(rich));
    }

    [Fact]
    public void Attributes_style_colour_shadow_and_outline_every_piece_and_the_callback_hears_each_one()
    {
        var rich = Paragraph(Adv("aaa aa", FontStyle.Bold) + 1);
        var attr = new LayoutRichText.TextAttr
        {
            hasStyle = true, fontStyle = FontStyle.Bold, hasColor = true, color = new Color(1, 0, 0, 1),
            shadowDistance = new Vector2(2, -2), shadowColor = new Color(0, 0, 1, 1), outlineSize = 3,
            outlineColor = new Color(0, 1, 0, 1), width = Adv("aaa aaa", FontStyle.Bold) + 1,
        };
        var heard = new List<SceneObject>();
        rich.AddText("aaa aaa", attr, o => heard.Add(o));
        Assert.Equal(["aaa ", "aaa|"], Lines(rich)); // measured bold; the 1 left of the width is a spacer
        Assert.Equal(2, heard.Count);                // spacers are not reported
        foreach (var o in heard)
        {
            var t = o.GetComponent<Text>();
            Assert.Equal(FontStyle.Bold, t.FontStyle);
            Assert.Equal(new Color(1, 0, 0, 1), t.Color);
            Assert.Equal((HorizontalOverflow.Overflow, VerticalOverflow.Overflow), (t.HorizontalOverflow, t.VerticalOverflow));
            var shadow = o.Components.OfType<Shadow>().Single(c => c.GetType() == typeof(Shadow));
            Assert.Equal((new Vector2(2, -2), new Color(0, 0, 1, 1)), (shadow.EffectDistance, shadow.EffectColor));
            var outline = o.GetComponent<Outline>();
            Assert.Equal((new Vector2(3, 3), new Color(0, 1, 0, 1)), (outline.EffectDistance, outline.EffectColor));
            Assert.True(o.ActiveSelf);
        }
    }

    [Fact]
    public void A_raising_callback_is_logged_and_the_text_is_still_laid_out()
    {
        var rich = Paragraph(Adv("aaa aa") + 1);
        int calls = 0;
        rich.AddText("aaa aaa", null, _ => { calls++; throw new InvalidOperationException("boom"); });
        Assert.Equal(["aaa ", "aaa"], Lines(rich));
        Assert.Equal(2, calls);
        // The second failure is the same error again: counted, not written twice.
        Assert.Equal(1, _ui.Engine.Texts(LogLevel.Error).Count(t => t.Contains("boom")));
        Log.FlushRepeats();
        Assert.Contains("(the same error 1 more times)", _ui.Engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_callback_may_add_text_itself_without_disturbing_the_run_being_cut()
    {
        var rich = Paragraph(Adv("aaa bb") + 1);
        rich.AddText("aaa bbb", null, o => { if (o.GetComponent<Text>().Content == "aaa ") rich.AddText("X"); });
        Assert.Equal(["aaa |X", "bbb"], Lines(rich));

        // One that destroys the template: the rest of the run makes no pieces, and nothing raises.
        var other = Paragraph(Adv("aaa bb") + 1);
        other.AddText("aaa bbb ccc", null, _ => EngineObject.DestroyImmediate(_template.SceneObject));
        Assert.Equal(["aaa "], Lines(other).Take(1));
    }

    [Fact]
    public void A_callback_adding_text_again_without_end_stops_the_paragraph_with_one_error_until_it_is_cleared()
    {
        var rich = Paragraph(Adv("aaa bb") + 1);
        int calls = 0;
        LayoutRichText.AddTextDelegate again = null;
        again = _ => { calls++; rich.AddText("aaa bbb", null, again); };
        rich.AddText("aaa bbb", null, again);

        Assert.Equal(LayoutRichText.MaxCallbackNesting + 1, calls); // one chain, then nothing: the stop holds for every level
        var errors = _ui.Engine.Texts(LogLevel.Error);
        Assert.Equal(["UI: LayoutRichText 'Paragraph': add-text callbacks add text within each other more than 8 levels deep: the paragraph stops here until it is cleared"], errors);
        rich.AddText("more");
        rich.AddObject(UiFixture.Rect(_ui.Root, "Icon", 10, 10).SceneObject);
        rich.AddNewLine();
        int lines = rich._lineIndex;
        Assert.DoesNotContain(Lines(rich), l => l.Contains("more") || l.Contains("Icon"));

        rich.Clear();
        rich.AddText("fresh");
        Assert.Equal(["fresh"], Lines(rich));
        Assert.True(lines > 0);
    }

    [Fact]
    public void A_huge_run_is_cut_to_the_run_limit_and_the_paragraph_to_the_object_limit()
    {
        var rich = Paragraph(Adv("word ") + 1);
        var words = new System.Text.StringBuilder();
        while (words.Length < 5_000_000) words.Append("word ");
        rich.AddText(words.ToString());

        int objects = Enumerable.Range(0, rich._lineIndex + 1).Sum(i => rich._lineInfos[i].objects.Count);
        Assert.Equal(LayoutRichText.MaxObjects, objects);
        Assert.Equal(LayoutRichText.MaxObjects, rich.Transform.ChildCount); // no piece made past the limit is left behind
        Assert.Equal([
            "UI: LayoutRichText 'Paragraph': a run of 5000000 characters is longer than the 100000 a run may have: the rest is dropped",
            "UI: LayoutRichText 'Paragraph': it holds 5000 objects, the most a paragraph may: the paragraph stops here until it is cleared",
        ], _ui.Engine.Texts(LogLevel.Error));

        // A run at the limit with every '<' unclosed is laid out in full, as characters.
        var lts = Paragraph(100_000);
        lts.AddText(new string('<', LayoutRichText.MaxRunLength));
        Assert.Equal(LayoutRichText.MaxRunLength, Lines(lts).Sum(l => l.Length));
    }

    [Fact]
    public void The_paragraph_will_not_take_its_own_object_or_one_that_holds_it()
    {
        var holder = UiFixture.Rect(_ui.Root, "Holder", 400, 400);
        var rich = Paragraph(300);
        rich.Transform.SetParent(holder, false);
        var anchors = ((RectTransform)rich.Transform).AnchorMin;
        rich.AddObject(rich.SceneObject);
        rich.AddObject(holder.SceneObject);
        Assert.Null(rich._lineInfos);
        Assert.Same(holder, rich.Transform.Parent);
        Assert.Equal(anchors, ((RectTransform)rich.Transform).AnchorMin);
        Assert.Equal(2, _ui.Engine.Texts(LogLevel.Warning).Count(t => t.Contains("which holds the paragraph")));
    }

    [Fact]
    public void Characters_no_font_has_warn_at_every_occurrence_and_the_layout_goes_on()
    {
        var rich = Paragraph(1000);
        rich.AddText("\uE000a\uE000\U000F0000");
        Assert.Equal(["\uE000a\uE000\U000F0000"], Lines(rich));
        var warnings = _ui.Engine.Texts(LogLevel.Warning).Where(t => t.StartsWith("Can not get character info:")).ToList();
        Assert.Equal([
            "Can not get character info: \uE000, DejaVuSans, DroidSansFallback",
            "Can not get character info: \uE000, DejaVuSans, DroidSansFallback",
            "Can not get character info: \U000F0000, DejaVuSans, DroidSansFallback", // a surrogate pair is one character
        ], warnings);
    }

    [Fact]
    public void Without_a_template_AddText_does_nothing_and_Clear_destroys_every_piece_and_object()
    {
        var none = Paragraph(300);
        none._textPrefab = null;
        none.AddText("a");
        Assert.Null(none._lineInfos);

        var rich = Paragraph(300);
        rich.AddText("a\nb\nc");
        var icon = UiFixture.Rect(_ui.Root, "Icon", 20, 20);
        rich.AddObject(icon.SceneObject);
        rich.UpdateLayout();
        var size = rich.Size;
        int lines = rich._lineInfos.Length;
        rich.Clear();
        Assert.Equal(0, rich.Transform.ChildCount);
        _ui.Frames(1);
        Assert.True(icon.SceneObject.IsDestroyed);
        Assert.Equal(lines, rich._lineInfos.Length);     // kept for reuse
        Assert.Equal(size, rich.Size);                   // until the next layout
        rich.AddText("d");
        _ui.Frames(1);                                   // the frame step lays it out
        Assert.False(rich._needUpdate);
        Assert.Equal(["d"], Lines(rich));
        Assert.Equal(new Vector2(Adv("d"), LineHeight), rich.Size);
    }

    [Theory]
    [InlineData("<b>", "</b>")]
    [InlineData("<color=#ff0000>", "</color>")]
    [InlineData("<size=30>", "</size>")]
    [InlineData("<=x>", "</>")]
    public void The_closing_tag_is_the_tag_name_without_its_value(string open, string close)
        => Assert.Equal(close, LayoutRichText.GetTagClose(open));
}
