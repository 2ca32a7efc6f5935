namespace Vorn.Tests;

/// <summary>
/// The UI gallery's pages page, headless: its self-test opens the page with a click, swipes the cards
/// quickly and slowly, taps a page dot and the arrows, jumps and glides the 10,000-row list and drags it,
/// all through the fake pointer, and prints where the views came to rest.
/// </summary>
public sealed class GalleryPagesTests
{
    [Fact]
    public void The_pages_page_swipes_one_page_at_a_time_follows_its_dots_and_jumps_its_rows()
    {
        var dir = VornProcess.TempDir();
        var r = VornProcess.Run($"run samples/ui-gallery --headless --dev --frames 1000 --data-dir \"{dir}\"", env: [("VORN_GALLERY_SELFTEST", "pages")]);
        var output = r.All;

        Assert.True(r.ExitCode == 0, output);
        Assert.DoesNotContain("[error]", output);
        Assert.Contains("gallery: pages page", output);
        Assert.Contains("selftest-pages: swiped, page 2 at 800.0", output);
        Assert.Contains("selftest-pages: slow swipe, page 2 at 800.0", output);
        Assert.Contains("selftest-pages: dot 5, page 5 at 3200.0", output);
        Assert.Contains("selftest-pages: next twice, page 6 at 4000.0", output); // no seventh page
        Assert.Contains("selftest-pages: dots 000001", output);
        Assert.Contains("pages: jumped, first row #9000", output);
        Assert.Contains("pages: glided from #9000, first row #9020", output);
        var dragged = System.Text.RegularExpressions.Regex.Match(output, @"selftest-pages: dragged rows, first row #(\d+)");
        Assert.True(dragged.Success, output);
        Assert.True(int.Parse(dragged.Groups[1].Value) > 9020, dragged.Value);
    }
}
