using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Places the active children of its UI rectangle, measured from the rectangle's top-left corner inside
/// its <see cref="Padding"/>, in the engine's layout step (before meshes are rebuilt). A child it places
/// gets its anchors and pivot-independent position set by the group; its own values are overwritten.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Space kept inside the rectangle's edges.</summary>
    public EdgeInsets Padding;

    /// <summary>Where the children sit when they take less room than there is.</summary>
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new(8);

    /// <summary>The width its content asks for: padding plus the children's preferred widths and spacing.</summary>
    public float PreferredWidth => Preferred(RectAxis.Horizontal);

    /// <summary>The height its content asks for.</summary>
    public float PreferredHeight => Preferred(RectAxis.Vertical);

    /// <summary>The group's own UI rectangle; none on an object without one.</summary>
    public RectTransform RectTransform => Transform as RectTransform;

    protected internal override void OnEnabled() { UiSystem.EnsureInstalled(); LayoutPass.Add(this); }
    protected internal override void OnDisabled() => LayoutPass.Remove(this);

    /// <summary>Places the children now (the layout step does this every frame).</summary>
    public void Arrange()
    {
        if (RectTransform is not { } rt) return;
        Arrange(rt.Size, CollectChildren());
    }

    protected abstract void Arrange(Vector2 size, List<RectTransform> children);

    protected abstract float Preferred(RectAxis axis, List<RectTransform> children);

    private float Preferred(RectAxis axis) => RectTransform is null ? 0 : Preferred(axis, CollectChildren());

    /// <summary>The active children with UI rectangles, in order.</summary>
    private List<RectTransform> CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform c && c.SceneObject.ActiveSelf) _children.Add(c);
        return _children;
    }

    /// <summary>Horizontal fraction of the free room before the children (0 left, 0.5 centre, 1 right).</summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    /// <summary>Vertical fraction of the free room above the children (0 top, 0.5 middle, 1 bottom).</summary>
    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>
    /// Puts a child's top-left corner at (<paramref name="x"/>, <paramref name="y"/>) from the group's top-left
    /// corner (y grows downward) with the given size; values are written only when they change.
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        var size = new Vector2(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var p = child.Pivot;
        var ap = new Vector2(x + p.X * width, -(y + (1 - p.Y) * height));
        if (child.AnchoredPosition != ap) child.AnchoredPosition = ap;
    }
}
