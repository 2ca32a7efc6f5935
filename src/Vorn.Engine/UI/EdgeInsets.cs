namespace Vorn.Engine.UI;

/// <summary>Space kept inside the four edges of a rectangle, in whole units (layout padding).</summary>
public struct EdgeInsets
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public EdgeInsets(int left, int right, int top, int bottom)
    {
        this.Left = left;
        this.Right = right;
        this.Top = top;
        this.Bottom = bottom;
    }

    /// <summary>left + right.</summary>
    public readonly int Horizontal => Left + Right;

    /// <summary>top + bottom.</summary>
    public readonly int Vertical => Top + Bottom;

    public override readonly string ToString() => $"EdgeInsets(l {Left}, r {Right}, t {Top}, b {Bottom})";
}
