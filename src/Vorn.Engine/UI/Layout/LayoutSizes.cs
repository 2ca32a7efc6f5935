namespace Vorn.Engine.UI;

/// <summary>The size a UI rectangle's content asks for, read by layout groups and the content size fitter.</summary>
public static class LayoutSizes
{
    /// <summary>
    /// The preferred width or height of a rectangle: that of its layout group when it has one, else the
    /// largest of its graphics' (a text's, a sprite image's), else its current size.
    /// </summary>
    public static float Preferred(RectTransform rect, RectAxis axis)
    {
        var comps = rect.SceneObject.Components;
        float best = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed || !comps[i].Enabled) continue;
            switch (comps[i])
            {
                case LayoutGroup g:
                    return axis == RectAxis.Horizontal ? g.PreferredWidth : g.PreferredHeight;
                case Graphic gr:
                    best = Math.Max(best, axis == RectAxis.Horizontal ? gr.PreferredWidth : gr.PreferredHeight);
                    break;
            }
        }
        if (best > 0) return best;
        var size = rect.Size;
        return axis == RectAxis.Horizontal ? size.X : size.Y;
    }
}
