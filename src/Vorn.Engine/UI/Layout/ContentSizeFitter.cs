namespace Vorn.Engine.UI;

/// <summary>
/// Sizes its own UI rectangle to its content in the layout step: to its layout group's preferred size
/// (so a list of children of varying sizes gets exactly as long as they need), else to its graphic's (a text).
/// The anchors are kept; the size grows from the pivot.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Whether the width follows the content.</summary>
    public SizeFit HorizontalFit;
    /// <summary>Whether the height follows the content.</summary>
    public SizeFit VerticalFit;

    protected internal override void OnEnabled() { UiSystem.EnsureInstalled(); LayoutPass.Add(this); }
    protected internal override void OnDisabled() => LayoutPass.Remove(this);

    /// <summary>Sets the size now (the layout step does this every frame).</summary>
    public void Fit()
    {
        if (Transform is not RectTransform rt) return;
        Fit(rt, RectAxis.Horizontal, HorizontalFit);
        Fit(rt, RectAxis.Vertical, VerticalFit);
    }

    private static void Fit(RectTransform rt, RectAxis axis, SizeFit mode)
    {
        if (mode != SizeFit.PreferredSize) return;
        float wanted = LayoutSizes.Preferred(rt, axis);
        float now = axis == RectAxis.Horizontal ? rt.Size.X : rt.Size.Y;
        if (wanted != now) rt.SetSizeKeepingAnchors(axis, wanted);
    }
}
