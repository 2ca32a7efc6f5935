namespace Vorn.Tests;

/// <summary>
/// The UI gallery's text page, headless: its self-test opens the page with a click and presses the inline
/// button of each chat bubble through the fake pointer, then prints the paragraphs' laid-out sizes; then it
/// drags the outline width's slider of the effects half and prints the effects' values.
/// </summary>
public sealed class GalleryTextTests
{
    [Fact]
    public void The_text_page_lays_out_both_bubbles_and_their_inline_buttons_take_clicks()
    {
        var dir = VornProcess.TempDir();
        var r = VornProcess.Run($"run samples/ui-gallery --headless --dev --frames 120 --data-dir \"{dir}\"", env: [("VORN_GALLERY_SELFTEST", "text")]);
        var output = r.All;

        Assert.True(r.ExitCode == 0, output);
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("Can not get character info", output);
        Assert.Contains("gallery: Join pressed (1)", output);
        Assert.Contains("gallery: 加入 pressed (2)", output);
        // Both paragraphs wrapped inside their 744-unit lines: the Latin one in four lines, the Chinese one in three,
        // each 36 × 1.15 high but the line of the 46-high button, with 8 between lines.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"selftest-text: 15 pieces reported, latin (\d+)x(\d+), chinese (\d+)x(\d+), joined 2");
        Assert.True(m.Success, output);
        int[] v = [.. Enumerable.Range(1, 4).Select(i => int.Parse(m.Groups[i].Value))];
        Assert.InRange(v[0], 600, 744);
        Assert.InRange(v[2], 600, 744);
        Assert.Equal(3 * 41.4 + 46 + 3 * 8, v[1], 1.0);
        Assert.Equal(2 * 41.4 + 46 + 2 * 8, v[3], 1.0);

        // The effects half: the outline width's slider, dragged to the right, widened the outline from 3.
        var fx = System.Text.RegularExpressions.Regex.Match(output, @"selftest-text: effects outline ([\d.]+) \(outline material\), spacing 6\.0, gradient 0, circle 220");
        Assert.True(fx.Success, output);
        Assert.InRange(double.Parse(fx.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 3.5, 8);
    }
}
