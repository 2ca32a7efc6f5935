using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

[Collection("Engine")]
public sealed class FontAtlasGrowthTests : UiTest
{
    private static Font FreshFont(string name) => new(name, File.ReadAllBytes(Path.Combine(Fonts.ShippedFolder, "DejaVuSans.ttf")));

    /// <summary>The alpha of a glyph's rectangle in the atlas, row by row.</summary>
    private static byte[] InkOf(FontAtlas atlas, in FontAtlas.Glyph g)
    {
        var ink = new byte[g.Width * g.Height];
        var px = atlas.Texture.Pixels;
        for (int row = 0; row < g.Height; row++)
        for (int col = 0; col < g.Width; col++)
            ink[row * g.Width + col] = px[((g.Y + row) * atlas.Texture.Width + g.X + col) * 4 + 3];
        return ink;
    }

    [Fact]
    public void Glyphs_placed_before_the_atlas_grows_keep_their_ink_and_point_at_it_afterwards()
    {
        var font = FreshFont("Growing");
        var atlas = FontAtlas.For(font);
        int startSide = atlas.Texture.Width;
        var w = atlas.Get('W', 20, false);
        var bold = atlas.Get('g', 20, true);
        var inkW = InkOf(atlas, w);
        var inkBold = InkOf(atlas, bold);
        Assert.Contains(inkW, a => a > 200); // real ink, not an empty rectangle

        // Large glyphs until the texture is replaced by a larger one.
        const string Many = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        for (int px = 60; atlas.Version == 0 && px <= 200; px += 20) atlas.Prepare(Many, px, false);
        Assert.Equal(1, atlas.Version);
        Assert.Equal(startSide * 2, atlas.Texture.Width);

        // The same places, the same ink, and texture coordinates over the larger texture.
        Assert.Equal(w, atlas.Get('W', 20, false));
        Assert.Equal(inkW, InkOf(atlas, w));
        Assert.Equal(inkBold, InkOf(atlas, bold));
        var uv = atlas.UvOf(w);
        Assert.Equal(w.X / (float)atlas.Texture.Width, uv.X);
        Assert.Equal(1f - w.Y / (float)atlas.Texture.Height, uv.W);
        EngineObject.DestroyImmediate(font);
    }
}
