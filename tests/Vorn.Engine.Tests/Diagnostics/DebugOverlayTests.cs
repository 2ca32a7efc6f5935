/*
 * Tests the on-screen log overlay by drawing it onto a FakeOverlayCanvas and reading back the
 * recorded calls. The overlay listens to the shared Log from its creation until Dispose, keeps the
 * newest lines, and on Draw wraps them to the screen size it is given. Each test therefore logs
 * first, draws next, and then examines texts, rectangles or the call count. The first text is the
 * frame rate, fed through FrameEnded, and the rest are log rows. A last test measures Chinese text
 * with the real window canvas.
 */
namespace Vorn.Engine.Tests.Diagnostics;

/// <summary>
/// Log is static, so a test of another class running at the same time would add its lines to this
/// overlay; classes in one collection do not run in parallel.
/// </summary>
[Collection("Engine")]
public sealed class DebugOverlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so overlay and canvas start empty
    /// every time.
    /// </summary>
    private readonly DebugOverlay _overlay = new() { Visible = true }; // as a development run starts it
    private readonly FakeOverlayCanvas _canvas = new();

    /// <summary>
    /// The disposal test has already disposed the overlay by the time this runs, so a second
    /// Dispose must do no harm.
    /// </summary>
    public void Dispose() => _overlay.Dispose();

    private List<FakeOverlayCanvas.TextCall> DrawnLogRows() => _canvas.Texts.Skip(1).ToList(); // the first row is the frame rate

    [Fact]
    public void Logged_lines_show_under_the_frame_rate_coloured_by_level_inside_the_band()
    {
        Log.Info("started");
        Log.Warning("careful");
        Log.Error("broken");
        _overlay.Draw(_canvas, 540, 960);

        Assert.StartsWith("FPS ", _canvas.Texts[0].Text);
        Assert.Equal(DebugOverlay.FpsColor, _canvas.Texts[0].Color);
        Assert.Equal(
            [("started", DebugOverlay.InfoColor), ("careful", DebugOverlay.WarningColor), ("broken", DebugOverlay.ErrorColor)],
            DrawnLogRows().Select(t => (t.Text, t.Color)));

        var band = Assert.Single(_canvas.Rects);
        Assert.Equal((0, 0, 540), (band.X, band.Y, band.Width));
        Assert.True(band.Color.A is > 0 and < 255, "the band is translucent");
        Assert.All(_canvas.Texts, t => Assert.True(t.Y >= 0 && t.Y + t.FontSize <= band.Height, $"'{t.Text}' is outside the band"));
        var ys = _canvas.Texts.Select(t => t.Y).ToList();
        // Sorted and distinct Y values together mean that rows run downwards in drawing order and
        // no two share a row.
        Assert.Equal(ys.Order(), ys);
        Assert.Equal(ys.Count, ys.Distinct().Count());
    }

    [Fact]
    public void Compact_it_is_a_corner_panel_of_the_frame_rate_and_the_last_lines_one_row_each_and_F1_steps_on()
    {
        string words = string.Join(" ", Enumerable.Range(0, 60).Select(i => $"corner{i}")); // an error text of its own: a repeat is not written
        for (int i = 1; i <= 5; i++) Log.Info($"line {i}");
        Log.Error(words);
        _overlay.Compact = true;
        _overlay.Draw(_canvas, 540, 960);

        var panel = Assert.Single(_canvas.Rects);
        Assert.True(panel.X > 0 && panel.X + panel.Width == 540 && panel.Width < 540 / 2, $"panel at {panel.X}, {panel.Width} wide");
        // The last three lines of the log, one row each (the log is shared: read which lines are last from it).
        var kept = new LogLine[DebugOverlay.DefaultLineCount];
        // CopyTo returns how many entries it filled; Take drops the unused rest of the array
        // before the last lines are picked.
        var last = kept.Take(_overlay.Lines.CopyTo(kept)).TakeLast(DebugOverlay.CompactLineCount).ToList();
        var rows = DrawnLogRows();
        Assert.Equal(DebugOverlay.CompactLineCount, rows.Count);
        // A row is either the whole line or a cut one: without its "..." it must still be the
        // start of the line. TrimEnd allows for a cut that falls just after a space.
        for (int i = 0; i < rows.Count; i++)
            Assert.True(last[i].Text == rows[i].Text || rows[i].Text.EndsWith("...") && last[i].Text.StartsWith(rows[i].Text[..^3].TrimEnd()),
                $"row '{rows[i].Text}' for line '{last[i].Text}'");
        Assert.Contains(rows, r => r.Text.StartsWith("corner0 corner1 ") && r.Text.EndsWith("...")); // the long line keeps one row
        Assert.All(_canvas.Texts, t => Assert.True(t.X >= panel.X && t.X + FakeOverlayCanvas.Width(t.Text, t.FontSize) <= 540, $"'{t.Text}' is outside the panel"));

        // F1: the full band, then hidden, then the corner panel again.
        _overlay.Toggle();
        // Toggle steps through three states, so both flags are checked: full band, hidden, then
        // compact.
        Assert.True(_overlay.Visible && !_overlay.Compact);
        _canvas.Rects.Clear();
        _canvas.Texts.Clear();
        _overlay.Draw(_canvas, 540, 960);
        Assert.Equal(540, Assert.Single(_canvas.Rects).Width);
        Assert.True(DrawnLogRows().Count >= 5 + DebugOverlay.MaxRowsPerLine, "the band shows every kept line, the long one in three rows");
        _overlay.Toggle();
        Assert.False(_overlay.Visible);
        _overlay.Toggle();
        Assert.True(_overlay.Visible && _overlay.Compact);
    }

    [Fact]
    public void Lines_below_its_level_are_left_out()
    {
        // Print ranks above Info and below Warning, so this level drops the first of the three
        // lines and keeps the other two.
        _overlay.MinimumLevel = LogLevel.Print;
        Log.Info("the host's news");
        Log.Print("the game's own");
        Log.Warning("a warning");
        _overlay.Draw(_canvas, 540, 960);
        var rows = DrawnLogRows().Select(r => r.Text).ToList();
        Assert.DoesNotContain("the host's news", rows);
        Assert.Contains("the game's own", rows);
        Assert.Contains("a warning", rows);
    }

    [Fact]
    public void Only_the_last_twelve_lines_are_kept()
    {
        for (int i = 1; i <= 20; i++) Log.Info($"line {i}");
        _overlay.Draw(_canvas, 540, 960);
        Assert.Equal(Enumerable.Range(9, 12).Select(i => $"line {i}"), DrawnLogRows().Select(t => t.Text));
    }

    [Fact]
    public void Long_lines_wrap_to_the_width_and_are_clipped_after_three_rows()
    {
        // The 60 words make 409 characters. Rows of 88 would need at least five, so the three-row
        // limit must cut the text.
        string words = string.Join(" ", Enumerable.Range(0, 60).Select(i => $"word{i}"));
        Log.Error(words);
        Log.Info("next");
        _overlay.Draw(_canvas, 540, 960);

        var rows = DrawnLogRows();
        // Three rows for the clipped error and one for "next": a long line must not swallow the
        // line after it.
        Assert.Equal(DebugOverlay.MaxRowsPerLine + 1, rows.Count);
        Assert.All(rows.Take(3), r => Assert.Equal(DebugOverlay.ErrorColor, r.Color));
        Assert.EndsWith("...", rows[2].Text);
        Assert.StartsWith("word0 word1 ", rows[0].Text);
        // The right margin must be at least as wide as the left one, which is r.X.
        Assert.All(rows, r => Assert.True(r.X + FakeOverlayCanvas.Width(r.Text, r.FontSize) <= 540 - r.X, $"'{r.Text}' runs past the right edge"));
        Assert.Equal("next", rows[3].Text);
    }

    [Fact]
    public void A_resized_screen_rewraps_the_kept_lines_and_a_large_one_scales_the_font()
    {
        Log.Info(string.Join(" ", Enumerable.Repeat("abcdefghi", 12))); // 119 characters; rows of 88 at 540 wide
        _overlay.Draw(_canvas, 540, 960);
        Assert.Equal(2, DrawnLogRows().Count);
        Assert.All(_canvas.Texts, t => Assert.Equal(10, t.FontSize));

        _canvas.Clear();
        _overlay.Draw(_canvas, 1000, 960);
        // 119 characters at size 10 take 714 pixels and fit in one row. Had the font grown with
        // the width alone, to about 18, they would not fit, so a wider screen of the same height
        // must not scale it that far.
        Assert.Single(DrawnLogRows());
        Assert.Equal(1000, _canvas.Rects[0].Width);

        _canvas.Clear();
        _overlay.Draw(_canvas, 1080, 1920); // twice the reference screen: twice the font, the same rows
        Assert.All(_canvas.Texts, t => Assert.Equal(20, t.FontSize));
        // At size 20 a character is 12 pixels wide on a screen of double width, so as many fit in
        // a row as before.
        Assert.Equal(2, DrawnLogRows().Count);
    }

    [Fact]
    public void A_short_screen_clips_rows_to_the_band()
    {
        for (int i = 0; i < 12; i++) Log.Info($"line {i}");
        _overlay.Draw(_canvas, 540, 60);
        Assert.True(_canvas.Rects[0].Height <= 60);
        // The frame rate and 12 lines would need 130 pixels at size 10. Only those that fit in 60
        // are drawn, and at least one log row must remain beside the rate.
        Assert.InRange(_canvas.Texts.Count, 2, 5);
        Assert.All(_canvas.Texts, t => Assert.True(t.Y + t.FontSize <= 60));
    }

    [Fact]
    public void The_frame_rate_row_shows_the_measured_rate()
    {
        // 101 ticks 0.02 s apart, from 3 s to 5 s, give 50 frames a second.
        for (int i = 0; i <= 100; i++) _overlay.FrameEnded(3 + i / 50.0);
        _overlay.Draw(_canvas, 540, 960);
        Assert.Equal("FPS 50.0", _canvas.Texts[0].Text);
    }

    [Fact]
    public void Toggling_hides_and_shows_and_a_hidden_overlay_draws_nothing()
    {
        using (var fresh = new DebugOverlay()) Assert.False(fresh.Visible); // hidden until a development run or F1 shows it
        Log.Info("x");
        // The overlay was created visible, so the first toggle hides it and the second brings it
        // back.
        _overlay.Toggle();
        _overlay.Draw(_canvas, 540, 960);
        Assert.Equal(0, _canvas.DrawCalls);
        _overlay.Toggle();
        _overlay.Draw(_canvas, 540, 960);
        Assert.Equal(3, _canvas.DrawCalls); // band, frame rate, one line
    }

    [Fact]
    public void After_disposal_the_overlay_no_longer_listens_to_the_log()
    {
        Log.Info("before");
        _overlay.Dispose();
        Log.Info("after");
        var kept = new LogLine[12];
        int n = _overlay.Lines.CopyTo(kept);
        // Disposal only ends the listening; lines kept before it can still be read.
        Assert.Equal(["before"], kept.Take(n).Select(l => l.Text));
    }

    [Fact]
    public void Frames_without_new_lines_draw_without_allocating()
    {
        // 95 characters against rows of 88, so this line takes two rows. With the 11 short lines
        // that fills the 12 kept lines and makes 13 rows.
        Log.Warning("a warning that is long enough to be wrapped onto a second row of the overlay band at this width");
        for (int i = 0; i < 11; i++) Log.Info($"line {i}");
        // The fake's lists and decoded strings would allocate and spoil the measurement, so it
        // only counts calls.
        _canvas.Recording = false;
        double t = 0;
        // The first draws may allocate while rows are wrapped and the rate text is made; later
        // ones must reuse that work. Even steps of 0.016 s hold the rate at 62.5.
        for (int i = 0; i < 5; i++) { _overlay.FrameEnded(t += 0.016); _overlay.Draw(_canvas, 540, 960); } // warm up

        // This counter covers the current thread only, so allocations on other threads cannot fail
        // the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { _overlay.FrameEnded(t += 0.016); _overlay.Draw(_canvas, 540, 960); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each frame makes 15 calls: the band, the frame rate and 13 rows. The 5 warm-up frames
        // are taken off, which leaves 200 * 15 = 3000 and proves that the frames really drew.
        Assert.Equal(200 * (2 + 13), _canvas.DrawCalls - 5 * 15);
    }

    [Theory]
    [InlineData("中文日志", 10)]
    [InlineData("错误：脚本", 20)]
    public void The_window_overlay_measures_Chinese_with_the_UI_fonts_full_width_glyphs(string text, int size)
    {
        // The built-in font has no Chinese: it would measure a narrow "?" per character (0.6 of the size), and a
        // font without the glyphs none at all.
        var canvas = new RaylibOverlayCanvas(new GpuResources(new GlDirect(null))); // measuring needs no GPU
        int width = canvas.MeasureText(text, size);
        // For four characters at size 10 the width must lie between 26 and 40 pixels; four narrow
        // "?" would give about 24 and fall below it.
        Assert.InRange(width, (int)(0.65 * size * text.Length), size * text.Length);
        // Full-width glyphs are all equally wide, so the text measures as its length times one
        // glyph, give or take a pixel of rounding per character.
        Assert.Equal(text.Length * canvas.MeasureText("中", size), width, tolerance: text.Length);
    }
}
