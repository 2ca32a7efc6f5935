using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextGlyphLookupTests : UiTest
{
    // Code points in and past the first 256, sizes and weights changing inside one text, a missing glyph.
    private const string Mixed = "Wa é ÿ Ā 中<b>Wé</b><size=31>Wa<b>ÿĀ</b></size>\uE000\t<i>W</i>";

    private static Font FreshFont(string name) => new(name, File.ReadAllBytes(Path.Combine(Fonts.ShippedFolder, "DejaVuSans.ttf")));

    private static MeshVertex[] LayOut(Font font, string text)
    {
        var layout = new TextLayout();
        var vh = new VertexList();
        var s = new TextSettings
        {
            Font = font, FontSize = 20, Color = Color.White, RichText = true, LineSpacing = 1, Scale = 1,
            Rect = new Rect(0, 0, 400, 200), HorizontalOverflow = HorizontalOverflow.Wrap, VerticalOverflow = VerticalOverflow.Overflow,
        };
        Assert.True(layout.Populate(text, s, vh));
        return vh.Vertices.ToArray();
    }

    [Fact]
    public void A_text_lays_out_the_same_whatever_order_its_glyphs_were_first_looked_up_in()
    {
        var first = FreshFont("First");
        var laidOutFirst = LayOut(first, Mixed); // every glyph rasterised while laying out
        Assert.Equal(LayOut(first, Mixed), laidOutFirst); // and again from what the atlas holds

        var other = FreshFont("Other"); // the same glyphs asked for one at a time, backwards, sizes and weights interleaved
        for (int i = Mixed.Length - 1; i >= 0; i--)
            foreach (var (size, style) in new[] { (31, FontStyle.Bold), (20, FontStyle.Normal), (31, FontStyle.Normal), (20, FontStyle.Bold) })
                other.TryGetGlyph(Mixed[i], out _, size, style);
        var laidOutOther = LayOut(other, Mixed);

        // The two atlases pack glyphs in a different order, so only texture coordinates may differ.
        Assert.Equal(laidOutFirst.Length, laidOutOther.Length);
        for (int i = 0; i < laidOutFirst.Length; i++)
        {
            Assert.Equal(laidOutFirst[i].Position, laidOutOther[i].Position);
            Assert.Equal(laidOutFirst[i].Color, laidOutOther[i].Color);
            Assert.Equal(laidOutFirst[i].Uv0 == MeshVertex.Default.Uv0, laidOutOther[i].Uv0 == MeshVertex.Default.Uv0);
        }
        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(other);
    }

    [Fact]
    public void Laying_out_a_text_again_allocates_nothing()
    {
        var font = FreshFont("Steady");
        var layout = new TextLayout();
        var vh = new VertexList();
        var s = new TextSettings { Font = font, FontSize = 20, Color = Color.White, RichText = true, LineSpacing = 1, Scale = 1, Rect = new Rect(0, 0, 400, 200) };
        layout.Populate(Mixed, s, vh); // glyphs rasterised, lists grown
        vh.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        layout.Populate(Mixed, s, vh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        EngineObject.DestroyImmediate(font);
    }
}
