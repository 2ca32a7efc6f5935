using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

// The motion: the content follows a drag, glides on after a fling and slows down, springs back when it was
// pulled past an end, and carries out a timed scroll to a cell frame by frame. Displacements are axis units,
// positive toward the top or right. Times come from the game clock and the frame's elapsed time.
public sealed partial class ListView
{
    /// <summary>A velocity sample closes after this long, or after <see cref="SampleDistance"/> of pointer movement.</summary>
    private const double SampleTime = 0.1;
    private const float SampleDistance = 10f;
    private const float MaxFlingSpeed = 4500f;
    /// <summary>The least deceleration of a glide, divided by <see cref="decelerationRate"/>.</summary>
    private const float FlingDeceleration = 1500f;
    /// <summary>Moves smaller than this end a glide.</summary>
    private const float StopDistance = 0.1f;

    /// <summary>Starts a drag of the list (stops any fling or timed scroll).</summary>
    public void OnBeginDrag(PointerEvent eventData)
    {
        if (viewRect is null) return;
        dragOffsetCache = 0;
        dragTimeCache = 0;
        moveState = MoveStateEnum.Drag; // a glide, timed scroll or spring-back under way stops here
        dragOffset = 0;
        dragTime = 0;
        ScreenPoints.ScreenToLocalPoint(viewRect, eventData.Position, eventData.EnterCamera, out lastDragPos);
    }

    /// <summary>Moves the list with the pointer, with rubber-band resistance past an edge.</summary>
    public void OnDrag(PointerEvent eventData)
    {
        if (viewRect is null) return;
        var prev = lastDragPos;
        ScreenPoints.ScreenToLocalPoint(viewRect, eventData.Position, eventData.PressCamera, out lastDragPos);
        float delta = Axis.Along(lastDragPos) - Axis.Along(prev);

        if (decelerationRate > 0)
        {
            float now = Time.ScaledTime;
            if ((double)(now - dragTimeLast) >= SampleTime)
            {
                // The pointer paused: what was gathered says nothing about the coming release.
                dragOffsetCache = 0;
                dragTimeCache = 0;
                dragOffset = 0;
                dragTime = 0;
            }
            dragTimeLast = now;
            dragOffsetCache += delta;
            dragTimeCache += Time.DeltaTime;
            if (dragTimeCache >= SampleTime || MathF.Abs(dragOffsetCache) >= SampleDistance)
            {
                dragOffset = dragOffsetCache;
                dragTime = dragTimeCache;
                dragOffsetCache = 0;
                dragTimeCache = 0;
            }
        }

        isScrollTarget = false;
        float m = CalcMoveOffset(delta, out bool isElasticBoundary);
        if (isElasticBoundary) m *= elasticBoundary; // inside the band the content follows at 40 %
        // No cell is recycled inside the band, nor on the step that carries an end into it: the end's
        // cell stays live, so that the next step still knows where the end is.
        Move(m, !isElasticBoundary && !CarriesAnEndPastTheView(m));
        _scrolledDel?.Invoke(this, m);
    }

    /// <summary>Ends a drag: flings on with the pointer's speed, or springs back inside the edges.</summary>
    public void OnEndDrag(PointerEvent eventData)
    {
        if (viewRect is null) return;
        moveState = MoveStateEnum.Static;
        float r = CheckElastic();
        scrollOffset = r;
        if (!FloatEqual(r, 0)) return; // springs back
        if (decelerationRate <= 0) return;
        if ((double)(Time.ScaledTime - dragTimeLast) >= SampleTime) return; // the pointer rested before the release
        if (FloatEqual(dragOffset, 0)) return;
        float v = Math.Clamp(dragOffset / dragTime, -MaxFlingSpeed, MaxFlingSpeed);
        speed = v;
        if (FloatEqual(v, 0)) return;
        moveState = MoveStateEnum.Scroll;
        acceleration = v / MathF.Abs(v) * -FlingDeceleration / decelerationRate;
        if (MathF.Abs(acceleration) < MathF.Abs(v * 0.5f)) acceleration = v * -0.5f; // at most 2 seconds of glide
    }

    /// <summary>
    /// Limits a wanted displacement at the ends: the content must cover the view; with the elastic ends on
    /// (and no timed scroll) an end may come up to the band's width into the view. isElasticBoundary tells
    /// that an end already lies inside the view, within the band.
    /// </summary>
    private float CalcMoveOffset(float offset, out bool isElasticBoundary)
    {
        isElasticBoundary = false;
        if (activeCells.Count == 0) return 0;
        ContentSpan(MathF.Abs(offset), out float lo, out float hi, out float vlo, out float vhi, out float lv);

        float m = offset;
        if (elasticity > 0 && !isScrollTarget)
        {
            float e = lv * elasticBoundary;
            isElasticBoundary = (vlo < lo && lo <= vlo + e) || (vhi - e <= hi && hi < vhi);
            if (lo + m > vlo + e) m = vlo + e - lo;
            if (hi + m < vhi - e) m = vhi - e - hi;
            return m;
        }
        if (lo + m > vlo) m = vlo - lo;
        if (hi + m < vhi) m = vhi - hi;
        return m;
    }

    /// <summary>
    /// The content span [lo, hi] and the view span [vlo, vhi] (of length lv) in view-axis coordinates. An
    /// unknown end lies <paramref name="reach"/> beyond the view, so that a move of that length never meets
    /// it; with the head known, the tail side is stretched so that a short list still spans the view.
    /// </summary>
    private void ContentSpan(float reach, out float lo, out float hi, out float vlo, out float vhi, out float lv)
    {
        lv = GetSize(viewRect);
        bool low = GrowsTowardLow;
        vlo = low ? -lv : 0;
        vhi = low ? 0 : lv;
        bool headKnown = startIndex == 0;
        bool tailKnown = startIndex + activeCells.Count == cellCount;
        float head = headKnown ? HeadEdge() : float.NaN;
        float tail = tailKnown ? TailEdge() : float.NaN;
        if (low)
        {
            hi = headKnown ? head : vhi + reach;
            lo = tailKnown ? tail : vlo - reach;
            if (headKnown) lo = MathF.Min(lo, hi - lv);
        }
        else
        {
            lo = headKnown ? head : vlo - reach;
            hi = tailKnown ? tail : vhi + reach;
            if (headKnown) hi = MathF.Max(hi, lo + lv);
        }
    }

    /// <summary>Whether moving by <paramref name="m"/> takes a known end of the content past its edge of the view.</summary>
    private bool CarriesAnEndPastTheView(float m)
    {
        if (activeCells.Count == 0) return false;
        ContentSpan(MathF.Abs(m), out float lo, out float hi, out float vlo, out float vhi, out _);
        return lo + m > vlo || hi + m < vhi;
    }

    /// <summary>The motion half of the frame step: glide, timed scroll or spring-back, and the scrolling notifications.</summary>
    private void MotionStep(float dt)
    {
        if (moveState != MoveStateEnum.Static)
        {
            if (!isScrolling)
            {
                isScrolling = true;
                _scrollingChangedDel?.Invoke(this, true);
            }
            float s0 = speed;
            float step = s0 * dt;
            speed = s0 + acceleration * dt; // in every moving state; while dragging only the drag events move the content

            if (moveState == MoveStateEnum.Elastic) ElasticStep(s0, step);
            else if (moveState == MoveStateEnum.Scroll) ScrollStep(s0, step, dt);
        }
        if (isScrolling && moveState == MoveStateEnum.Static)
        {
            isScrolling = false;
            _scrollingChangedDel?.Invoke(this, false);
        }
    }

    private void ElasticStep(float s0, float step)
    {
        float rest;
        if (s0 * speed <= 0 || scrollOffset * (scrollOffset - step) <= 0)
        {
            // The speed turned, or this step would pass the goal: finish exactly there.
            step = scrollOffset;
            rest = 0;
            moveState = MoveStateEnum.Static;
        }
        else rest = scrollOffset - step;
        scrollOffset = rest;
        AddPos(contentRect, step);
        Supplement(); // no cell is recycled during a spring-back
        _scrolledDel?.Invoke(this, step);
    }

    private void ScrollStep(float s0, float step, float dt)
    {
        float m = CalcMoveOffset(step, out bool isElasticBoundary);
        if (isElasticBoundary) speed += acceleration * 9 * dt; // inside the band the glide slows ten times as fast
        if (-StopDistance < m && m < StopDistance) moveState = MoveStateEnum.Static;
        else
        {
            if (isScrollTarget)
            {
                float rest = scrollOffset - m;
                if (scrollOffset * rest <= 0)
                {
                    m = scrollOffset; // the target is reached
                    rest = 0;
                    moveState = MoveStateEnum.Static;
                }
                scrollOffset = rest;
            }
            if (s0 * speed <= 0) moveState = MoveStateEnum.Static;
        }
        Move(m, !isElasticBoundary);
        _scrolledDel?.Invoke(this, m);

        if (moveState == MoveStateEnum.Static)
        {
            scrollOffset = CheckElastic(); // springs back when an end is inside the view
        }
        else if (isScrollTarget)
        {
            // Aim again: cells passed on the way may differ in size from the template.
            float g = GetOffset(scrollCellIndex, scrollCellOffset, scrollAnchorType);
            if (FloatEqual(g, scrollOffset))
            {
                if (-StopDistance < g && g < StopDistance) moveState = MoveStateEnum.Static;
            }
            else
            {
                // The rest of the way in the time the old plan had left.
                scrollOffset = g;
                moveState = MoveStateEnum.Scroll;
                float t = MathF.Max(-speed / acceleration, 0.01f);
                speed = 2 * g / t;
                acceleration = -speed / t;
            }
        }
    }
}
