namespace Vorn.Tests;

/// <summary>
/// The UI gallery's list page, headless: its self-test opens the page with a click, drags the chat by
/// mouse, presses the jump, glide, tail and head buttons and posts to the tail-anchored log, all through
/// the fake pointer, and prints where the lists came to rest.
/// </summary>
public sealed class GalleryListsTests
{
    [Fact]
    public void The_list_page_scrolls_jumps_and_keeps_the_newest_message_in_view_when_driven_by_the_mouse()
    {
        var dir = VornProcess.TempDir();
        var r = VornProcess.Run($"run samples/ui-gallery --headless --dev --frames 1200 --data-dir \"{dir}\"", env: [("VORN_GALLERY_SELFTEST", "lists")]);
        var output = r.All;

        Assert.True(r.ExitCode == 0, output);
        Assert.DoesNotContain("[error]", output);
        Assert.Contains("gallery: list page", output);
        // The drag moved the chat forward past its first cells, and it came to rest on its own.
        var dragged = System.Text.RegularExpressions.Regex.Match(output, @"selftest-lists: dragged, top #(\d+)");
        Assert.True(dragged.Success, output);
        Assert.True(int.Parse(dragged.Groups[1].Value) > 5, dragged.Value);
        // Each button put its cell exactly on the view's edge.
        Assert.Contains("selftest-lists: jump, top #5000 at 0.0", output);
        Assert.Contains("lists: glide from #5000 to #5012", output);
        Assert.Contains("selftest-lists: glide, top #5012 at 0.0", output);
        Assert.Contains("selftest-lists: tail, bottom #9999 at 0.0", output);
        // How far the fling carries depends on the frames' real lengths (a loaded machine draws fewer): near, not exact.
        Assert.Matches(@"selftest-lists: near tail from #9[0-9]{3}, bottom #9999 at 0\.0", output);
        Assert.Contains("selftest-lists: head, top #0 at 0.0, offset to the head 0.0", output);
        // Three posts: the log's view grew by 40 each, and its newest row rests on the view's bottom.
        Assert.Contains("selftest-lists: posted, 7 messages, view 300, newest 0.0 above the bottom", output);
    }
}
