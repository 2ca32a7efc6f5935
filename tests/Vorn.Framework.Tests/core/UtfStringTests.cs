/*
 * Pins down how UtfString measures and cuts text by three different counts: UTF-16 code units,
 * UTF-8 bytes, and a width in which a non-ASCII code unit counts two. The tests share the Mixed
 * and Clef strings, whose sums beside them give the expected values. The byte and width cuts
 * return the longest prefix that fits and accept a limit past the end, while the length cut throws
 * there.
 */
using LibVorn;

namespace Vorn.Framework.Tests;

public sealed class UtfStringTests
{
    private const string Mixed = "a中b";    // bytes 1 + 3 + 1, widths 1 + 2 + 1
    private const string Clef = "\U0001D11E"; // one character in two code units: 6 bytes, width 4

    [Theory]
    [InlineData(Mixed, 3, 4)]
    [InlineData(Clef, 2, 4)]
    [InlineData("", 0, 0)]
    [InlineData("é", 1, 2)] // two UTF-8 bytes still count as wide
    public void Length_counts_code_units_and_width_counts_non_ASCII_as_two(string text, int length, int width)
    {
        Assert.Equal(length, UtfString.GetLength(text));
        Assert.Equal(width, UtfString.GetWidth(text));
    }

    /// <summary>
    /// The second character of Mixed takes bytes 2 to 4, so limits 2 and 3 still give "a" and only
    /// 4 lets it in. A limit of zero or below gives an empty text instead of an error.
    /// </summary>
    [Theory]
    [InlineData(Mixed, 0, "")]
    [InlineData(Mixed, -1, "")]
    [InlineData(Mixed, 1, "a")]
    [InlineData(Mixed, 2, "a")]
    [InlineData(Mixed, 3, "a")]
    [InlineData(Mixed, 4, "a中")]
    [InlineData(Mixed, 5, Mixed)]
    [InlineData(Mixed, 50, Mixed)]
    [InlineData("éa", 2, "é")]
    [InlineData("éa", 1, "")]
    [InlineData("\u07FFa", 2, "\u07FF")] // the last two-byte code unit
    [InlineData("\u0800a", 2, "")]        // the first three-byte code unit
    [InlineData("\u0800a", 3, "\u0800")]
    [InlineData("", 0, "")]
    public void SubstringByByte_keeps_the_longest_prefix_within_the_byte_count(string text, int len, string expected)
        => Assert.Equal(expected, UtfString.SubstringByByte(text, len));

    [Theory]
    [InlineData(Mixed, 0, "")]
    [InlineData(Mixed, 1, "a")]
    [InlineData(Mixed, 2, "a")]
    [InlineData(Mixed, 3, "a中")]
    [InlineData(Mixed, 4, Mixed)]
    [InlineData(Mixed, 9, Mixed)]
    public void SubstringByWidth_keeps_the_longest_prefix_within_the_width(string text, int len, string expected)
        => Assert.Equal(expected, UtfString.SubstringByWidth(text, len));

    /// <summary>
    /// Each surrogate half counts as 3 bytes and width 2. A limit of 3 or 5 bytes, or of width 3,
    /// therefore holds one half and leaves a lone surrogate; only 6 bytes or width 4 keeps the
    /// pair.
    /// </summary>
    [Fact]
    public void Cuts_count_each_half_of_a_surrogate_pair_and_may_split_it()
    {
        var firstHalf = Clef[..1];
        Assert.Equal(firstHalf, UtfString.SubstringByByte(Clef, 3));
        Assert.Equal(firstHalf, UtfString.SubstringByByte(Clef, 5));
        Assert.Equal(Clef, UtfString.SubstringByByte(Clef, 6));
        Assert.Equal(firstHalf, UtfString.SubstringByWidth(Clef, 3));
        Assert.Equal(Clef, UtfString.SubstringByWidth(Clef, 4));
    }

    [Fact]
    public void SubstringByLength_takes_code_units_and_rejects_lengths_out_of_range()
    {
        Assert.Equal("a中", UtfString.SubstringByLength(Mixed, 2));
        Assert.Equal("", UtfString.SubstringByLength(Mixed, 0));
        Assert.Equal(Mixed, UtfString.SubstringByLength(Mixed, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtfString.SubstringByLength(Mixed, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtfString.SubstringByLength(Mixed, -1));
    }
}
