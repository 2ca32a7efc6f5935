/*
 * Tests the wrapping of text into rows no wider than a pixel limit, with the measuring function
 * passed in so that no real font is needed. Exact cases use a fixed-width font, and random text in
 * a proportional one checks the general rules.
 */
namespace Vorn.Engine.Tests.Diagnostics;

public sealed class TextWrapperTests
{
    // Six pixels a character, like a small fixed-width font.
    private static int Fixed(string s) => s.Length * 6;

    /// <summary>
    /// Expected rows are joined with "|". When rows run out, "..." must fit within the width: four
    /// characters leave room for "a...". If even the dots are too wide, as at two characters, they
    /// stand alone.
    /// </summary>
    [Theory]
    [InlineData("short", 10, 3, "short")]
    [InlineData("", 10, 3, "")]
    [InlineData("aaa bbb ccc", 7, 3, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 11, 3, "aaa bbb ccc")]
    [InlineData("abcdefghij", 4, 5, "abcd|efgh|ij")]
    [InlineData("ab abcdefghij", 4, 5, "ab|abcd|efgh|ij")]
    [InlineData("aaaa    bbbb", 4, 5, "aaaa|bbbb")]
    [InlineData("one\ntwo\r\nthree\n", 10, 5, "one|two|three")]
    [InlineData("one\n\nthree", 10, 5, "one||three")]
    [InlineData("a\tb\u0001c", 10, 3, "a b c")]
    [InlineData("aaa bbb ccc ddd eee", 7, 2, "aaa bbb|ccc...")]
    [InlineData("first\nsecond\nthird", 10, 2, "first|second...")]
    [InlineData("abcdefghij", 4, 1, "a...")]
    [InlineData("abcdefghij", 2, 1, "...")]
    public void Rows_break_at_lines_then_spaces_then_inside_long_words(string text, int chars, int maxRows, string expected)
    {
        var rows = TextWrapper.Wrap(text, chars * 6, maxRows, Fixed);
        Assert.Equal(expected, string.Join("|", rows));
    }

    [Fact]
    public void A_character_pair_is_never_split()
    {
        // Each face is two chars, or 12 pixels here. The limit of 18 has room for three chars, so
        // a wrapper that counted single chars would cut the second pair in half.
        var rows = TextWrapper.Wrap("\U0001F600\U0001F600\U0001F600", 18, 5, Fixed);
        Assert.Equal(["\U0001F600", "\U0001F600", "\U0001F600"], rows);
    }

    [Fact]
    public void Random_text_in_a_proportional_font_fits_and_keeps_every_character()
    {
        // Narrow and wide letters, like a real font; the gap between letters makes widths non-additive.
        static int Proportional(string s) => s.Sum(c => c is 'i' or 'l' or ' ' ? 3 : c is 'm' or 'w' ? 9 : 6) + Math.Max(0, s.Length - 1);
        // A fixed seed gives the same texts on every run, so a failure can be repeated.
        var rng = new System.Random(7);
        const string alphabet = "abcdefghijklmnopqrstuvwxyz     ilmw";
        for (int round = 0; round < 200; round++)
        {
            int width = rng.Next(20, 300);
            var text = new string(Enumerable.Range(0, rng.Next(0, 400)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());
            var rows = TextWrapper.Wrap(text, width, 1000, Proportional);

            Assert.All(rows, r => Assert.True(Proportional(r) <= width || r.Length == 1, $"'{r}' is wider than {width}"));
            // Spaces may vanish at row breaks and are left out of the comparison. Texts stay under
            // 400 characters, so the limit of 1000 rows never clips them.
            Assert.Equal(text.Replace(" ", ""), string.Concat(rows).Replace(" ", ""));
        }
    }
}
