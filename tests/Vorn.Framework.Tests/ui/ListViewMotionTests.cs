using LibVorn;
using Vorn.Engine;
using static LibVorn.ListView;

namespace Vorn.Framework.Tests;

/// <summary>
/// Dragging, velocity samples, flings, the elastic band and the spring back, stepped frame by frame at
/// 1/64 s (see <see cref="ListHarness"/>) and checked against positions worked out by hand in the comments.
/// </summary>
[Collection("Engine")]
public sealed class ListViewMotionTests
{
    private const float Dt = ListHarness.Dt;

    private static ListHarness Filled(ScrollDirectionEnum dir = ScrollDirectionEnum.TopToDown, int count = 20,
        Action<ListView> configure = null)
    {
        var l = new ListHarness(dir, configure: configure);
        l.List.SetCellCount(count, false);
        l.Frame();
        l.Refreshed.Clear();
        return l;
    }

    /// <summary>Frames until the list rests (at most <paramref name="max"/>); the number of frames run.</summary>
    private static int UntilStatic(ListHarness l, int max = 400)
    {
        int n = 0;
        while (l.List.moveState != MoveStateEnum.Static && n < max) { l.Frame(); n++; }
        return n;
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_a_release_at_rest_passes_through_a_zero_spring_back()
    {
        using var l = Filled();
        l.FrameBegin();
        Assert.Equal(MoveStateEnum.Drag, l.List.moveState);
        Assert.Equal(new[] { true }, l.ScrollingChanges); // the frame step of the begin already reports it
        l.FrameDrag(30);
        l.FrameDrag(-12.5f);
        Assert.Equal(17.5f, l.Scroll, 4);
        Assert.Equal(new[] { 30f, -12.5f }, l.Scrolled);

        l.Frame(7); // the pointer rests 0.125 s before the release: no fling
        Assert.Equal(2, l.Scrolled.Count); // while dragging only the drag events move the content
        l.FrameEnd();
        // Elastic with a correction of 0 for one frame step: it moves by 0, tells so, and rests.
        Assert.Equal(new[] { 30f, -12.5f, 0f }, l.Scrolled);
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
        Assert.Equal(new[] { true, false }, l.ScrollingChanges);
        Assert.Equal(17.5f, l.Scroll, 4);
    }

    [Theory]
    // A sample closes after 10 units: 4 + 4 + 4 = 12 in 3/64 s, 256 units per second.
    [InlineData(new[] { 4f, 4f, 4f }, 12f, 3, 256f)]
    // ... or after 0.1 s: the 7th frame (7/64 = 0.109 s) closes 7 units, 64 per second.
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 7f, 7, 64f)]
    // The fling takes the last closed sample only: the 1 gathered after it does not count.
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 7f, 7, 64f)]
    // -3, -3, -3 (9), then -3 more closes -12; a sample of 10 or more either way.
    [InlineData(new[] { -3f, -3f, -3f, -3f }, -12f, 4, -192f)]
    // Exactly 10 closes: -5, -5 in 2/64 s.
    [InlineData(new[] { -5f, -5f }, -10f, 2, -320f)]
    public void Velocity_samples_close_after_ten_units_or_a_tenth_of_a_second(float[] deltas, float offset, int frames, float speed)
    {
        using var l = Filled(count: 100);
        l.List.ScrollToIndex(40); // mid-list: no end near
        l.FrameBegin();
        foreach (var d in deltas) l.FrameDrag(d);
        Assert.Equal(offset, l.List.dragOffset, 4);
        Assert.Equal(frames * Dt, l.List.dragTime, 6);

        float atRelease = 0, accelerationAtRelease = 0;
        l.Frame(() => { l.End(); atRelease = l.List.speed; accelerationAtRelease = l.List.acceleration; });
        Assert.Equal(speed, atRelease, 3);
        Assert.Equal(speed > 0 ? -1500 : 1500, accelerationAtRelease, 3); // 1500 is more than half the speed
        Assert.Equal(MoveStateEnum.Scroll, l.List.moveState);
    }

    [Theory]
    [InlineData(5, true)]  // 6/64 = 0.094 s after the last drag: still a fling
    [InlineData(6, false)] // 7/64 = 0.109 s: the pointer rested
    public void A_pointer_that_rests_a_tenth_of_a_second_before_the_release_gives_no_fling(int wait, bool fling)
    {
        using var l = Filled(count: 100);
        l.List.ScrollToIndex(40);
        l.FrameBegin();
        for (int i = 0; i < 3; i++) l.FrameDrag(4);
        l.Frame(wait);
        float before = l.Scroll;
        l.FrameEnd();
        Assert.Equal(fling ? MoveStateEnum.Scroll : MoveStateEnum.Static, l.List.moveState);
        Assert.Equal(fling, l.Scroll > before);
    }

    [Theory]
    [InlineData(5, 12f)] // a pause of 6/64 s keeps the closed sample
    [InlineData(7, 0f)]  // a pause of 8/64 s discards it: the next drag starts afresh
    public void A_pause_during_the_drag_discards_the_velocity_gathered_so_far(int pause, float offset)
    {
        using var l = Filled(count: 100);
        l.List.ScrollToIndex(40);
        l.FrameBegin();
        for (int i = 0; i < 3; i++) l.FrameDrag(4);
        l.Frame(pause);
        l.FrameDrag(1);
        Assert.Equal(offset, l.List.dragOffset, 4);
        Assert.Equal(1f, l.List.dragOffsetCache, 4);
    }

    [Theory]
    // 100 units in one frame is 6400 per second: limited to 4500, and half of that is more than 1500.
    [InlineData(100f, 1f, 4500f, -2250f)]
    [InlineData(-100f, 1f, -4500f, 2250f)]
    // 12 units in 3/64 s is 256 per second; the deceleration is 1500 divided by the rate.
    [InlineData(4f, 2f, 256f, -750f)]
    [InlineData(4f, 0.5f, 256f, -3000f)]
    public void Fling_speed_is_limited_to_4500_and_slows_by_1500_over_the_rate_or_half_the_speed(
        float delta, float rate, float speed, float acceleration)
    {
        using var l = Filled(count: 500, configure: v => v.decelerationRate = rate);
        l.List.ScrollToIndex(250);
        l.FrameBegin();
        int drags = Math.Abs(delta) >= 10 ? 1 : 3;
        for (int i = 0; i < drags; i++) l.FrameDrag(delta);
        float s = 0, a = 0;
        l.Frame(() => { l.End(); s = l.List.speed; a = l.List.acceleration; });
        Assert.Equal(speed, s, 3);
        Assert.Equal(acceleration, a, 3);
    }

    [Fact]
    public void A_fling_glides_with_uniform_deceleration_until_its_speed_turns_then_rests()
    {
        using var l = Filled(count: 100);
        l.List.ScrollToIndex(40);
        float start = l.Scroll;
        l.FrameBegin();
        for (int i = 0; i < 3; i++) l.FrameDrag(4); // 12 units, then a fling at 256 with -1500
        l.FrameEnd();
        // Motion frame k (0 in the release frame) moves (256 - 1500 k / 64) / 64 = 4 - 0.3662 k.
        Assert.Equal(4f, l.Scrolled[^1], 4);
        // The speed after frame k is 256 - 23.4375 (k + 1): it turns in frame 10, the 11th motion frame,
        // which still moves. 11 frames cover 11 * 4 - 0.3662 * 55 = 23.858.
        l.Frame(9);
        Assert.Equal(MoveStateEnum.Scroll, l.List.moveState);
        l.Frame();
        Assert.Equal(start + 12 + 23.858f, l.Scroll, 2);
        Assert.Equal(0.3379f, l.Scrolled[^1], 3); // (256 - 10 * 23.4375) / 64
        // The end of the glide arms the correction (0 here), which rests in the next frame step.
        Assert.Equal(MoveStateEnum.Elastic, l.List.moveState);
        Assert.True(l.List.isScrolling);
        l.Frame();
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
        Assert.Equal(0f, l.Scrolled[^1]);
        Assert.False(l.List.isScrolling);
        Assert.Equal(new[] { true, false }, l.ScrollingChanges);
    }

    [Fact]
    public void Past_the_head_the_content_follows_at_40_percent_and_never_more_than_40_percent_of_the_view_into_it()
    {
        using var l = Filled();
        l.FrameBegin();
        l.FrameDrag(-50); // the head sits on the edge, not inside: the full 50
        Assert.Equal(-50, l.Scroll, 4);
        l.FrameDrag(-50); // now inside the band: 40 %
        Assert.Equal(-70, l.Scroll, 4);
        int pooled = l.Pooled;
        for (int i = 0; i < 40; i++) l.FrameDrag(-100);
        // The band is 0.4 * 600 = 240 wide: each drag closes 40 % of the gap to it.
        Assert.InRange(l.Scroll, -240.001f, -239.9f);
        Assert.Equal(pooled, l.Pooled); // inside the band no cell is recycled

        // Released: springs back over the correction of 240 in 0.3 s and rests at the head.
        float pulled = l.Scroll, offset = 0, speed = 0;
        l.Frame(() => { l.End(); offset = l.List.scrollOffset; speed = l.List.speed; });
        Assert.Equal(MoveStateEnum.Elastic, l.List.moveState);
        Assert.Equal(-pulled, offset, 4);
        Assert.Equal(2 * -pulled / 0.3f, speed, 1);
        UntilStatic(l);
        Assert.Equal(0, l.Scroll, 3);
        Assert.Equal(0, l.Lead(0), 3);
    }

    [Fact]
    public void A_spring_back_covers_its_distance_in_about_the_elasticity_and_ends_exactly_there()
    {
        using var l = Filled();
        l.FrameBegin();
        l.FrameDrag(-50);
        l.Frame(7);
        l.FrameEnd();
        // 50 in 0.3 s: 333.3 per second, slowing by 1111.1 per second squared. Frame k moves
        // (333.33 - 17.361 k) / 64; after 15 frames 49.642 are covered, the 16th would pass the goal,
        // so it moves the last 0.358 and rests.
        Assert.Equal(MoveStateEnum.Elastic, l.List.moveState);
        Assert.Equal(5.2083f, l.Scrolled[^1], 3);
        int frames = UntilStatic(l);
        Assert.Equal(15, frames); // plus the release frame: 16 motion frames
        Assert.Equal(0.358f, l.Scrolled[^1], 2);
        Assert.Equal(0, l.Scroll, 3);
        Assert.Equal(0f, l.List.scrollOffset);
    }

    [Fact]
    public void A_fling_into_the_band_slows_ten_times_as_fast_and_springs_back_to_the_head()
    {
        using var l = Filled();
        l.List.ScrollToIndex(3);
        // A glide toward the head at 3000 per second, slowing by 1500.
        l.List.moveState = MoveStateEnum.Scroll;
        l.List.speed = -3000;
        l.List.acceleration = 1500;
        int bandFrames = 0;
        for (int i = 0; i < 60 && l.List.moveState == MoveStateEnum.Scroll; i++)
        {
            // Inside the band when the head is known and lies in the top 240 units of the view.
            bool band = l.FirstIndex == 0 && l.Lead(0) > 0 && l.Lead(0) <= 240;
            float before = l.List.speed;
            l.Frame();
            float expected = before + 1500 * Dt * (band ? 10 : 1);
            if (l.List.moveState == MoveStateEnum.Scroll) Assert.Equal(expected, l.List.speed, 2);
            if (band) bandFrames++;
        }
        Assert.InRange(bandFrames, 1, 10);
        Assert.InRange(l.Scroll, -240, 0); // it never got past the band
        Assert.Equal(MoveStateEnum.Elastic, l.List.moveState);
        UntilStatic(l);
        Assert.Equal(0, l.Lead(0), 3);
    }

    [Fact]
    public void Without_elasticity_drags_and_glides_stop_hard_at_the_ends_and_nothing_springs_back()
    {
        using var l = Filled(configure: v => v.elasticity = 0);
        l.FrameBegin();
        l.FrameDrag(-50);
        Assert.Equal(0, l.Scroll, 4);
        l.FrameDrag(80);
        l.FrameDrag(-200);
        Assert.Equal(0, l.Scroll, 4);

        // A hard fling toward the tail stops on it.
        l.FrameDrag(100);
        l.FrameEnd();
        Assert.Equal(MoveStateEnum.Scroll, l.List.moveState);
        UntilStatic(l);
        Assert.Equal(1400, l.Scroll, 2);
        Assert.Equal(0, l.Trail(19), 2);
        l.Frame(3);
        Assert.Equal(1400, l.Scroll, 2);
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
    }

    [Fact]
    public void With_no_deceleration_rate_there_is_no_sampling_and_no_fling()
    {
        using var l = Filled(count: 100, configure: v => v.decelerationRate = 0);
        l.List.ScrollToIndex(40);
        l.FrameBegin();
        for (int i = 0; i < 3; i++) l.FrameDrag(40);
        Assert.Equal(0f, l.List.dragOffset);
        Assert.Equal(0f, l.List.dragOffsetCache);
        Assert.Equal(0f, l.List.dragTimeLast);
        float at = l.Scroll;
        l.FrameEnd();
        l.Frame(5);
        Assert.Equal(at, l.Scroll, 4);
        Assert.Equal(MoveStateEnum.Static, l.List.moveState);
    }

    [Fact]
    public void A_list_shorter_than_the_view_is_pulled_only_within_the_band_and_comes_back_to_its_head()
    {
        using var l = Filled(count: 3);
        l.FrameBegin();
        for (int i = 0; i < 40; i++) l.FrameDrag(100); // toward the tail
        Assert.InRange(l.Scroll, 239.9f, 240.001f);
        l.FrameEnd();
        UntilStatic(l);
        Assert.Equal(0, l.Lead(0), 3);

        l.FrameBegin();
        for (int i = 0; i < 40; i++) l.FrameDrag(-100); // toward the head
        Assert.InRange(l.Scroll, -240.001f, -239.9f);
        l.FrameEnd();
        UntilStatic(l);
        Assert.Equal(0, l.Lead(0), 3);
    }

    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown)]
    [InlineData(ScrollDirectionEnum.DownToTop)]
    [InlineData(ScrollDirectionEnum.LeftToRight)]
    [InlineData(ScrollDirectionEnum.RightToLeft)]
    public void A_short_list_pulled_in_long_steps_follows_the_pointer_with_the_bands_resistance(ScrollDirectionEnum dir)
    {
        // Steps longer than a cell carry the head cell out of the view on the first step; it must stay
        // live, or the list loses its head and snaps back against the pointer on the next step.
        foreach (int count in new[] { 2, 3, 5 })
        foreach (float step in new[] { 150f, 300f, -150f, -300f })
        {
            using var l = Filled(dir, count);
            l.FrameBegin();
            // The head sits on the edge: the first step moves in full, up to the band (240); then each
            // step moves 40 % of itself, or of what is left of the band when that is less.
            float pulled = 0, expected = MathF.Min(MathF.Abs(step), 240);
            for (int i = 0; i < 6; i++)
            {
                l.FrameDrag(l.Forward(step));
                pulled += expected;
                Assert.True(MathF.Abs(MathF.Abs(l.Scroll) - pulled) < 0.01f && l.Scroll * step >= 0,
                    $"{count} cells, steps of {step}: after step {i + 1} at {l.Scroll}, expected {MathF.Sign(step) * pulled}");
                expected = 0.4f * MathF.Min(MathF.Abs(step), 240 - pulled);
            }
            l.FrameEnd();
            UntilStatic(l);
            Assert.Equal(0, l.Lead(0), 3);
            Assert.Empty(l.Errors);
        }
    }

    [Theory]
    [InlineData(ScrollDirectionEnum.TopToDown)]
    [InlineData(ScrollDirectionEnum.DownToTop)]
    [InlineData(ScrollDirectionEnum.LeftToRight)]
    [InlineData(ScrollDirectionEnum.RightToLeft)]
    public void Every_direction_scrolls_forward_with_its_pointer_and_resists_past_its_head(ScrollDirectionEnum dir)
    {
        using var l = Filled(dir);
        l.FrameBegin();
        l.FrameDrag(l.Forward(250));
        Assert.Equal(250, l.Scroll, 3);
        Assert.Equal(-250, l.Lead(2) - 200, 3);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, l.LiveIndices); // trailing edge from 230, leading edge up to 870

        l.FrameDrag(l.Forward(-300)); // 250 back to the head, then the 50 beyond it at full rate (the head was not inside)
        Assert.Equal(-50, l.Scroll, 3);
        l.FrameDrag(l.Forward(-50));
        Assert.Equal(-70, l.Scroll, 3);
        l.Frame(7);
        l.FrameEnd();
        UntilStatic(l);
        Assert.Equal(0, l.Lead(0), 3);
    }

    [Fact]
    public void Scrolling_through_a_long_list_re_uses_the_pool_and_makes_no_new_cells_once_it_is_full()
    {
        using var l = Filled(count: 2000);
        l.Lengths = i => 60 + i * 37 % 90;
        int madeAfterWarmUp = 0;
        for (int round = 0; round < 12; round++)
        {
            l.FrameBegin();
            for (int i = 0; i < 4; i++) l.FrameDrag(l.Forward(60));
            l.FrameEnd();
            UntilStatic(l);
            if (round == 3) madeAfterWarmUp = l.Live + l.Pooled; // past the 90-cell period of the lengths
        }
        Assert.True(l.FirstIndex > 100, $"only reached {l.FirstIndex}");
        Assert.Equal(madeAfterWarmUp, l.Live + l.Pooled);
        Assert.Empty(l.Errors);
    }
}
