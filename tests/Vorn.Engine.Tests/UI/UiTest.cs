using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>A running engine with a 540 × 960 screen, and helpers to build UI trees and drive the pointer.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Screen.SetSize(540, 960);
    }

    /// <summary>An overlay canvas with scale factor 1 (one unit is one screen pixel).</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    protected static RectTransform MakeRect(Transform parent, string name, Vector2 size, Vector2 position = default,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component => rt.SceneObject.AddComponent<T>();

    /// <summary>Screen point of a rectangle's centre on an overlay canvas (its world position is in pixels).</summary>
    protected static Vector2 ScreenCenter(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>Runs frames until the fake input is used up, plus one.</summary>
    protected static void RunInput()
    {
        int guard = 0;
        while (FakeInput.Pending > 0 && guard++ < 1000) Engine.Frame();
        Engine.Frame();
    }
}
