using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>Clips the graphics of its object and of everything below it to its rectangle (as the screen sees it).</summary>
public sealed class RectMask : Component
{
    protected internal override void OnCreated()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
        UiSystem.EnsureInstalled();
    }

    protected internal override void OnEnabled() => UiSystem.MarkLayoutChanged();
    protected internal override void OnDisabled() => UiSystem.MarkLayoutChanged();

    /// <summary>The screen rectangle that bounds the mask's corners as <paramref name="canvas"/> shows them.</summary>
    internal Rect ScreenRect(Canvas canvas)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)Transform).GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = canvas.WorldToScreen(c[i]);
            x0 = Math.Min(x0, s.X); y0 = Math.Min(y0, s.Y); x1 = Math.Max(x1, s.X); y1 = Math.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
