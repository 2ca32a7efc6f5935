/*
 * Checks the texture size limit on both ways in: the constructor throws on a bad size, while
 * decoding an image file returns null and logs a warning.
 */
using Vorn.Testing;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class TextureSizeTests : EngineTest
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 4)]
    [InlineData(16385, 1)]
    [InlineData(1, 16385)]
    [InlineData(32768, 32768)] // four bytes a pixel: the byte count wraps to 0 in 32 bits
    [InlineData(100000, 100000)]
    public void A_texture_size_outside_1_to_16384_is_an_error_not_a_pixel_buffer_of_the_wrong_size(int width, int height)
    {
        // 100000 × 100000 × 4 wraps to 1345294336 in 32 bits, a positive number that looks usable,
        // so the sides must be checked and not the product.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
    }

    [Fact]
    public void The_largest_textures_are_made_and_a_larger_image_file_is_refused_with_a_warning()
    {
        var wide = new Texture2D(Texture2D.MaxSize, 1);
        // 16384 × 1 pixels at four bytes each are 65536 bytes.
        Assert.Equal(Texture2D.MaxSize * 4, wide.Pixels.Length);
        Assert.NotNull(Texture2D.Decode(TestPng.Make(Texture2D.MaxSize, 1), "wide"));

        Assert.Null(Texture2D.Decode(TestPng.Make(Texture2D.MaxSize + 1, 1), "wider"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("'wider' is 16385 × 1"));
    }
}
