using System.Numerics;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// A list view's scroll direction seen as an axis: the coordinate the list runs along (X or Y) and the way
/// it grows along it (<see cref="Sign"/> +1 toward the top or right, -1 toward the bottom or left).
/// "Low" and "high" are the bottom and top (vertical) or the left and right (horizontal) sides; the leading
/// side of a cell is the one the list grows from, its trailing side the one the next cell follows.
/// </summary>
internal readonly record struct ListAxis(bool Horizontal, float Sign)
{
    /// <summary>The axis of a scroll direction; a value outside the enum counts as right to left.</summary>
    public static ListAxis Of(ListView.ScrollDirectionEnum direction) => direction switch
    {
        ListView.ScrollDirectionEnum.TopToDown => new ListAxis(false, -1f),
        ListView.ScrollDirectionEnum.DownToTop => new ListAxis(false, 1f),
        ListView.ScrollDirectionEnum.LeftToRight => new ListAxis(true, 1f),
        _ => new ListAxis(true, -1f),
    };

    /// <summary>The list grows down or left: its head sits at the high side.</summary>
    public bool GrowsTowardLow => Sign < 0;

    /// <summary>The corner the content is anchored at: the head's side along the axis, the low side across it.</summary>
    public Vector2 Pivot => Make(GrowsTowardLow ? 1 : 0, 0);

    public RectAxis AlongAxis => Horizontal ? RectAxis.Horizontal : RectAxis.Vertical;
    public RectAxis AcrossAxis => Horizontal ? RectAxis.Vertical : RectAxis.Horizontal;

    public float Along(Vector2 v) => Horizontal ? v.X : v.Y;
    public float Across(Vector2 v) => Horizontal ? v.Y : v.X;

    /// <summary>A vector from its component along the axis and its component across it.</summary>
    public Vector2 Make(float along, float across) => Horizontal ? new Vector2(along, across) : new Vector2(across, along);

    /// <summary>The vector with its component along the axis moved by <paramref name="d"/>.</summary>
    public Vector2 AddAlong(Vector2 v, float d)
    {
        if (Horizontal) v.X += d; else v.Y += d;
        return v;
    }

    /// <summary>The rectangle's low edge along the axis, in its parent's anchored coordinates.</summary>
    public float LowEdge(RectTransform r) => Along(r.AnchoredPosition) - Along(r.Pivot) * Along(r.Size);

    /// <summary>The rectangle's high edge along the axis, in its parent's anchored coordinates.</summary>
    public float HighEdge(RectTransform r) => Along(r.AnchoredPosition) + (1 - Along(r.Pivot)) * Along(r.Size);

    public float LeadingEdge(RectTransform r) => GrowsTowardLow ? HighEdge(r) : LowEdge(r);
    public float TrailingEdge(RectTransform r) => GrowsTowardLow ? LowEdge(r) : HighEdge(r);

    /// <summary>The fraction of the rectangle's length from its leading edge to its pivot.</summary>
    public float LeadToPivot(RectTransform r) => GrowsTowardLow ? 1 - Along(r.Pivot) : Along(r.Pivot);

    public int LowPadding(EdgeInsets p) => Horizontal ? p.Left : p.Bottom;
    public int HighPadding(EdgeInsets p) => Horizontal ? p.Right : p.Top;
    public int LeadingPadding(EdgeInsets p) => GrowsTowardLow ? HighPadding(p) : LowPadding(p);
    public int TrailingPadding(EdgeInsets p) => GrowsTowardLow ? LowPadding(p) : HighPadding(p);

    /// <summary>The length across the axis inside the padding on both sides.</summary>
    public float AcrossInside(Vector2 size, EdgeInsets p) => Horizontal ? size.Y - p.Top - p.Bottom : size.X - p.Left - p.Right;

    /// <summary>The content's anchored position with the list at its head: the padding on the low side across the axis.</summary>
    public Vector2 ContentStart(EdgeInsets p) => Horizontal ? new Vector2(0, p.Bottom) : new Vector2(p.Left, 0);
}
