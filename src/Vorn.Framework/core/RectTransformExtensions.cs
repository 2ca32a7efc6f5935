using System.Numerics;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Setters of UI rectangles taking two floats, that scripts call as the rectangle's own methods.</summary>
public static class RectTransformExtensions
{
    /// <summary>Sets the rectangle's anchored position to (x, y).</summary>
    public static void SetAnchoredPosition(this RectTransform rt, float x, float y) => rt.AnchoredPosition = new Vector2(x, y);
    /// <summary>Sets the offset of the rectangle's upper-right corner from its anchors to (x, y).</summary>
    public static void SetOffsetMax(this RectTransform rt, float x, float y) => rt.OffsetMax = new Vector2(x, y);
    /// <summary>Sets the offset of the rectangle's lower-left corner from its anchors to (x, y).</summary>
    public static void SetOffsetMin(this RectTransform rt, float x, float y) => rt.OffsetMin = new Vector2(x, y);
    /// <summary>Sets the rectangle's minimum anchor to (x, y).</summary>
    public static void SetAnchorMin(this RectTransform rt, float x, float y) => rt.AnchorMin = new Vector2(x, y);
    /// <summary>Sets the rectangle's maximum anchor to (x, y).</summary>
    public static void SetAnchorMax(this RectTransform rt, float x, float y) => rt.AnchorMax = new Vector2(x, y);
    /// <summary>Sets the rectangle's pivot to (x, y).</summary>
    public static void SetPivot(this RectTransform rt, float x, float y) => rt.Pivot = new Vector2(x, y);
    /// <summary>Sets the rectangle's size delta to (x, y).</summary>
    public static void SetSizeDelta(this RectTransform rt, float x, float y) => rt.SizeDelta = new Vector2(x, y);

    /// <summary>Sets the width, then the height, each keeping the current anchors.</summary>
    public static void SetSize(this RectTransform rt, float w, float h)
    {
        rt.SetSizeKeepingAnchors(RectAxis.Horizontal, w);
        rt.SetSizeKeepingAnchors(RectAxis.Vertical, h);
    }
}
