using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

// Refresh requests (cell count, all cells, one cell), the boundary correction that keeps the content
// covering the view, jumps and timed scrolls to a cell or an end, and the first half of the frame step.
//
// View-axis coordinates: along the scroll axis, measured in the view from the corner the content is
// anchored at, so that the content's anchored position plus a content coordinate is a view coordinate.
// The view spans -Lv..0 going down or left (TopToDown, RightToLeft) and 0..Lv going up or right.
public sealed partial class ListView
{
    /// <summary>Equal within 0.0001, in double precision.</summary>
    private static bool FloatEqual(float a, float b) => (double)a + 0.0001 >= b && b >= (double)a - 0.0001;

    /// <summary>The content's corner sits at the high end of the view's span (the list grows down or left).</summary>
    private bool GrowsTowardLow => Axis.GrowsTowardLow;

    private float ContentAxisPos => Axis.Along(contentRect.AnchoredPosition);

    protected override void OnFrame()
    {
        // First half: size changes and pending refreshes.
        if (viewRect is not null)
        {
            float length = GetSize(viewRect);
            if (length != lastViewRectSize)
            {
                lastViewRectSize = length;
                OnRectSizeChanged();
            }
        }
        if (refreshType != RefreshType.None) _RefreshAll();
        MotionStep(Time.DeltaTime);
    }

    // ---- requests ----

    /// <summary>
    /// Sets the number of cells. The refresh runs now when <paramref name="immediately"/>, else at the next
    /// frame step (a later request replaces it); <paramref name="isRefreshAll"/> fills every live cell again,
    /// otherwise only new cells are filled. <paramref name="anchorType"/> Min or Max then aligns that end.
    /// </summary>
    public void SetCellCount(int count, bool immediately, AnchorType anchorType = AnchorType.Middle, bool isRefreshAll = true)
    {
        if (!HasTemplate)
        {
            Log.Warning("ListView itemCell null : " + SceneObject?.Name);
            return;
        }
        refreshAnchorType = anchorType;
        cellCount = count;
        refreshType = isRefreshAll ? RefreshType.All : RefreshType.New;
        if (immediately && viewRect is not null) _RefreshAll();
    }

    /// <summary>Fills every live cell again (now, or at the next frame step), then aligns as <paramref name="anchorType"/> says.</summary>
    public void RefreshAll(bool immediately, AnchorType anchorType = AnchorType.Middle)
    {
        refreshType = RefreshType.All;
        refreshAnchorType = anchorType;
        if (immediately && viewRect is not null) _RefreshAll();
    }

    /// <summary>Runs the pending refresh; it stays pending while the view or the template is missing.</summary>
    private void _RefreshAll()
    {
        if (viewRect is null || !HasTemplate) return;
        while (activeCells.Count > Math.Max(cellCount, 0)) Recycle(activeCells.RemoveEnd()); // a negative count means none
        if (cellCount <= 0)
        {
            startIndex = 0;
            refreshType = RefreshType.None;
            return;
        }
        RemoveInvisible();
        int n = activeCells.Count;
        if (startIndex + n > cellCount) startIndex = cellCount - n;
        if (n > 0 && refreshType == RefreshType.All)
        {
            float p = GetCellPos(activeCells.First());
            // The count is read again each time: a callback may change the list (its own refreshes are skipped).
            for (int i = 0; i < activeCells.Count; i++) RefreshDelCall(activeCells[i], startIndex + i);
            if (activeCells.Count > 0)
            {
                SetCellPos(activeCells.First(), p);
                SortPos();
            }
        }
        Supplement();
        var a = refreshAnchorType;
        refreshType = RefreshType.None;
        if (a == AnchorType.Middle) RepairContentPos();
        else ScrollToBoundary(0, a);
    }

    /// <summary>Fills the live cell of data index <paramref name="index"/> again; a cell that is not live is filled when it becomes live.</summary>
    public void RefreshCell(int index)
    {
        if (index < startIndex || index >= startIndex + activeCells.Count) return;
        var cell = activeCells[index - startIndex];
        float p = GetCellPos(cell);
        float s0 = GetSize(cell);
        RefreshDelCall(cell, index);
        if (FloatEqual(GetSize(cell), s0)) return;
        if (index == startIndex) SetCellPos(cell, p); // the first live cell keeps its leading edge
        SortPos();
        Supplement();
        RepairContentPos();
    }

    // ---- boundary correction ----

    /// <summary>At rest, moves the content at once to where its ends meet the view's edges.</summary>
    private void RepairContentPos()
    {
        if (moveState != MoveStateEnum.Static) return;
        float r = CheckElastic();
        scrollOffset = r;
        if (moveState == MoveStateEnum.Static) return; // the correction is off, or nothing is live
        moveState = MoveStateEnum.Static;
        AddPos(contentRect, r);
        Supplement();
    }

    /// <summary>
    /// The displacement that brings an end of the list that lies inside the view back to the view's edge (the
    /// head wins over the tail, so a short list rests at its head), and arms a spring-back that covers it in
    /// <see cref="elasticity"/> seconds. 0 and no change when the correction is off or no cell is live.
    /// </summary>
    private float CheckElastic()
    {
        if (elasticity <= 0 || activeCells.Count == 0) return 0;
        float lv = GetSize(viewRect);
        float r = 0;
        if (startIndex + activeCells.Count == cellCount)
        {
            float t = TailEdge();
            if (GrowsTowardLow) { if (t > -lv) r = -lv - t; }
            else if (t < lv) r = lv - t;
        }
        if (startIndex == 0)
        {
            float h = HeadEdge();
            if (GrowsTowardLow) { if (h + r < 0 || h < 0) r = -h; }
            else if (h + r > 0 || h > 0) r = -h;
        }
        moveState = MoveStateEnum.Elastic;
        speed = 2 * r / elasticity;
        acceleration = -speed / elasticity;
        return r;
    }

    /// <summary>The head end (first live cell's leading edge plus its padding) in view-axis coordinates; meaningful while startIndex is 0.</summary>
    private float HeadEdge()
    {
        var axis = Axis;
        return axis.LeadingEdge(activeCells.First()) + ContentAxisPos - axis.Sign * axis.LeadingPadding(padding);
    }

    /// <summary>The tail end (last live cell's trailing edge plus its padding) in view-axis coordinates; meaningful while the last cell is live.</summary>
    private float TailEdge()
    {
        var axis = Axis;
        return axis.TrailingEdge(activeCells.Last()) + ContentAxisPos + axis.Sign * axis.TrailingPadding(padding);
    }

    // ---- positioning ----

    /// <summary>
    /// The displacement of the content that puts cell <paramref name="index"/> at the anchor: the point at the
    /// anchor's fraction of the cell (from its bottom or left edge) on the same fraction of the view, shifted
    /// by <paramref name="offset"/> toward the top or right. Measured from the nearest live cell (the template
    /// when none is live); the cells in between are taken to have the template's size. <paramref name="cellPos"/>
    /// is the target's leading edge in content coordinates. 0 for an index outside the list.
    /// </summary>
    private float GetOffset(int index, float offset, AnchorType anchorType, out float cellPos)
    {
        cellPos = 0;
        if (index < 0 || index >= cellCount || !HasTemplate || viewRect is null) return 0;
        float f = anchorType == AnchorType.Middle ? 0.5f : anchorType == AnchorType.Max ? 1f : 0f;
        RectTransform r;
        int k;
        if (activeCells.Count == 0)
        {
            r = itemCell;
            k = index;
        }
        else
        {
            // The live cell nearest the target: a live target is measured on itself, so a jump to it is
            // exact whatever the sizes of the live cells around it.
            int j = Math.Clamp(index - startIndex, 0, activeCells.Count - 1);
            r = activeCells[j];
            k = index - (startIndex + j);
        }
        float e0 = Axis.LeadingEdge(r);
        float sr = GetSize(r), st = GetSize(itemCell);
        float d, s;
        if (k > 0) { d = sr + spacing * k + st * (k - 1); s = st; }
        else if (k < 0) { d = -(st + spacing) * -k; s = st; }
        else { d = 0; s = sr; }
        bool up = !GrowsTowardLow;
        cellPos = up ? e0 + d : e0 - d;
        float lv = GetSize(viewRect);
        float m = up ? ContentAxisPos + cellPos : ContentAxisPos + cellPos - s;
        float v0 = up ? 0 : -lv;
        return v0 + f * lv - (m - offset + f * s);
    }

    private float GetOffset(int index, float offset, AnchorType anchorType) => GetOffset(index, offset, anchorType, out _);

    /// <summary>
    /// Brings cell <paramref name="index"/> to the anchor, shifted by <paramref name="offset"/>: at once, or in
    /// <paramref name="duration"/> seconds, aiming again every frame as cells of other sizes pass.
    /// </summary>
    public void ScrollToIndex(int index, float offset = 0, float duration = 0, AnchorType anchorType = AnchorType.Max)
    {
        if (viewRect is null || !HasTemplate) return;
        float r = GetOffset(index, offset, anchorType, out float cellPos);
        scrollOffset = r;
        if (FloatEqual(r, 0))
        {
            moveState = MoveStateEnum.Static;
        }
        else if (duration > 0)
        {
            scrollCellIndex = index;
            scrollCellOffset = offset;
            scrollAnchorType = anchorType;
            isScrollTarget = true;
            speed = 2 * r / duration;
            acceleration = -speed / duration;
            moveState = MoveStateEnum.Scroll;
            return; // the correction runs when the motion ends
        }
        else
        {
            moveState = MoveStateEnum.Static;
            if (index < startIndex || index > startIndex + activeCells.Count - 1)
            {
                // Far away: the target cell first, then its neighbours.
                ClearAll();
                startIndex = index;
                var cell = NewCell();
                activeCells.Add(cell);
                SetPos(cell, cellPos); // placed already, should the callback fail
                RefreshDelCall(cell, index);
                SetPos(cell, cellPos);
                float p;
                if (FloatEqual(GetSize(cell), GetSize(itemCell))) p = scrollOffset;
                else
                {
                    p = GetOffset(index, offset, anchorType, out cellPos); // measured on the filled cell
                    scrollOffset = p;
                }
                AddPos(contentRect, p);
                Supplement();
            }
            else Move(r, true);
        }
        RepairContentPos();
    }

    /// <summary>Brings the top or right end (Max) or the bottom or left end (Min) to its side of the view, keeping that side's padding.</summary>
    public void ScrollToBoundary(float duration, AnchorType anchorType)
    {
        if (GetBoundaryIndexOffset(anchorType, out int index, out float offset))
            ScrollToIndex(index, offset, duration, anchorType);
    }

    /// <summary>How far the content is from resting at that end (0 when it rests there, and for Middle).</summary>
    public float GetBoundaryOffset(AnchorType anchorType)
        => GetBoundaryIndexOffset(anchorType, out int index, out float offset) ? GetOffset(index, offset, anchorType) : 0;

    /// <summary>The end cell and its padding offset for an end of the view; false for Middle, no view or no cells.</summary>
    private bool GetBoundaryIndexOffset(AnchorType anchorType, out int index, out float offset)
    {
        index = 0;
        offset = 0;
        if (anchorType == AnchorType.Middle || viewRect is null || cellCount <= 0) return false;
        // The top or right end (Max) holds the head when the list grows down or left, the tail otherwise.
        var axis = Axis;
        bool max = anchorType != AnchorType.Min;
        bool head = max == axis.GrowsTowardLow;
        index = head ? 0 : cellCount - 1;
        offset = max ? -axis.HighPadding(padding) : axis.LowPadding(padding);
        return true;
    }
}
