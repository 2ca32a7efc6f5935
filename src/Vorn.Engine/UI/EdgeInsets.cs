namespace Vorn.Engine.UI;

/// <summary>Space kept inside the four edges of a rectangle, in whole units (layout padding).</summary>
public struct EdgeInsets
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public EdgeInsets(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>left + right.</summary>
    public readonly int Horizontal => left + right;

    /// <summary>top + bottom.</summary>
    public readonly int Vertical => top + bottom;

    public override readonly string ToString() => $"EdgeInsets(l {left}, r {right}, t {top}, b {bottom})";
}
