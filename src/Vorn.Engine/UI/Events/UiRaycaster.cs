using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Finds what a screen point lands on in the UI: canvases are tried front to back (the reverse of their
/// drawing order), and within a canvas its graphics from the last drawn to the first; the first raycast
/// target whose hit area (as its canvas last drew it, inside its masks) holds the point wins.
/// </summary>
public static class UiRaycaster
{
    /// <summary>The topmost raycast target under a screen point over all canvases, with the canvas that drew it.</summary>
    public static Graphic Raycast(Vector2 screen, out Canvas canvas)
    {
        var order = UiSystem.CanvasesInDrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var g = Raycast(order[i], screen);
            if (g is not null) { canvas = order[i]; return g; }
        }
        canvas = null;
        return null;
    }

    /// <summary>The topmost raycast target of one canvas (not counting canvases nested in it) under a screen point, or none.</summary>
    public static Graphic Raycast(Canvas canvas, Vector2 screen)
    {
        var b = canvas.Batcher;
        for (int i = b.ElementCount - 1; i >= 0; i--)
        {
            var g = b.ElementAt(i);
            if (g is null || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (g.HitTest(screen)) return g;
        }
        return null;
    }
}
