using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Lays its children out in one row or one column, <see cref="Spacing"/> apart. A controlled size
/// (<see cref="ChildControlWidth"/>, <see cref="ChildControlHeight"/>) is set to the child's preferred size;
/// force-expand shares the free room along the row equally between the cells (and fills the rectangle
/// across it). Children whose size is not controlled keep it and sit in their cell by the alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Room between two neighbouring children.</summary>
    public float Spacing;
    /// <summary>The group sets each child's width (to its preferred width, or more when expanded).</summary>
    public bool ChildControlWidth;
    /// <summary>The group sets each child's height (to its preferred height, or more when expanded).</summary>
    public bool ChildControlHeight;
    /// <summary>The children's cells share the free width (a row) or take the whole inside width (a column).</summary>
    public bool ChildForceExpandWidth;
    /// <summary>The children's cells share the free height (a column) or take the whole inside height (a row).</summary>
    public bool ChildForceExpandHeight;

    protected abstract bool IsVertical { get; }

    protected override void Arrange(Vector2 size, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        bool vertical = IsVertical;
        var along = vertical ? RectAxis.Vertical : RectAxis.Horizontal;
        var across = vertical ? RectAxis.Horizontal : RectAxis.Vertical;
        bool controlAlong = vertical ? ChildControlHeight : ChildControlWidth;
        bool controlAcross = vertical ? ChildControlWidth : ChildControlHeight;
        bool expandAlong = vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandAcross = vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        float innerAlong = (vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal);
        float innerAcross = (vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float startAlong = vertical ? Padding.Top : Padding.Left;
        float startAcross = vertical ? Padding.Left : Padding.Top;
        float alignAlong = vertical ? AlignY : AlignX;
        float alignAcross = vertical ? AlignX : AlignY;

        float total = Spacing * (n - 1);
        for (int i = 0; i < n; i++) total += SizeOf(children[i], along, controlAlong);
        float extra = expandAlong ? Math.Max(0, innerAlong - total) / n : 0;
        float used = total + extra * n;
        float pos = startAlong + (innerAlong - used) * alignAlong;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float own = SizeOf(c, along, controlAlong);
            float cell = own + extra;
            float sizeAlong = controlAlong ? cell : own;
            float offsetInCell = (cell - sizeAlong) * alignAlong;
            float sizeAcross = controlAcross
                ? (expandAcross ? innerAcross : Pref(c, across))
                : Current(c, across);
            float posAcross = startAcross + (innerAcross - sizeAcross) * alignAcross;
            if (vertical) Place(c, posAcross, pos + offsetInCell, sizeAcross, sizeAlong);
            else Place(c, pos + offsetInCell, posAcross, sizeAlong, sizeAcross);
            pos += cell + Spacing;
        }
    }

    protected override float Preferred(RectAxis axis, List<RectTransform> children)
    {
        int n = children.Count;
        bool vertical = IsVertical;
        bool isAlong = (axis == RectAxis.Vertical) == vertical;
        bool control = axis == RectAxis.Horizontal ? ChildControlWidth : ChildControlHeight;
        float result = 0;
        for (int i = 0; i < n; i++)
        {
            float s = SizeOf(children[i], axis, control);
            result = isAlong ? result + s : Math.Max(result, s);
        }
        if (isAlong && n > 1) result += Spacing * (n - 1);
        return result + (axis == RectAxis.Horizontal ? Padding.Horizontal : Padding.Vertical);
    }

    private static float SizeOf(RectTransform c, RectAxis axis, bool controlled) => controlled ? Pref(c, axis) : Current(c, axis);

    private static float Pref(RectTransform c, RectAxis axis) => LayoutSizes.Preferred(c, axis);

    private static float Current(RectTransform c, RectAxis axis) => axis == RectAxis.Horizontal ? c.Size.X : c.Size.Y;
}
