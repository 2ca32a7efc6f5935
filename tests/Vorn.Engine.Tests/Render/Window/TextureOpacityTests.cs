namespace Vorn.Engine.Tests.Render.Window;

/// <summary>Whether a texture's pixels are all opaque (its sprites then draw without blending).</summary>
public sealed class TextureOpacityTests
{
    [Theory]
    // pixels, the one pixel made see-through (-1: none), its alpha, opaque?
    [InlineData(1, -1, 0, true)]
    [InlineData(1, 0, 254, false)]
    [InlineData(7, 6, 0, false)]        // shorter than a vector: the last pixel
    [InlineData(64, -1, 0, true)]
    [InlineData(64, 0, 128, false)]
    [InlineData(64, 37, 254, false)]    // inside the vectors
    [InlineData(67, 66, 254, false)]    // in the tail after them
    public void Only_pixels_that_all_have_alpha_255_are_opaque(int pixels, int seeThrough, byte alpha, bool opaque)
    {
        var rgba = new byte[pixels * 4];
        for (int i = 0; i < pixels; i++) rgba[i * 4 + 3] = 255; // black, opaque: the colour bytes are 0
        if (seeThrough >= 0)
        {
            rgba[seeThrough * 4] = rgba[seeThrough * 4 + 1] = rgba[seeThrough * 4 + 2] = 255; // white: only alpha tells
            rgba[seeThrough * 4 + 3] = alpha;
        }
        Assert.Equal(opaque, GpuResources.AllOpaque(rgba));
    }
}
