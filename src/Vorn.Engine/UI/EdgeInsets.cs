namespace Vorn.Engine.UI;

/// <summary>Space kept inside the four edges of a rectangle, in whole units (layout padding).</summary>
public struct EdgeInsets
{
    /// <summary>Space at the left edge.</summary>
    public int Left;
    /// <summary>Space at the right edge.</summary>
    public int Right;
    /// <summary>Space at the top edge.</summary>
    public int Top;
    /// <summary>Space at the bottom edge.</summary>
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
