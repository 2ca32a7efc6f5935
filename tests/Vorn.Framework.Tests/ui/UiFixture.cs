using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>A running engine with a 540 × 960 screen, an overlay canvas (one unit per pixel) and helpers for UI trees and the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly EngineFixture Engine = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        Screen.SetSize(540, 960);
        var o = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = o.AddComponent<Canvas>();
    }

    public RectTransform Root => Canvas.RectTransform;

    public static RectTransform Rect(Transform parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>Runs frames until the queued pointer input is used up, plus one.</summary>
    public void RunInput()
    {
        int guard = 0;
        while (FakeInput.Pending > 0 && guard++ < 1000) Vorn.Engine.Engine.Frame();
        Vorn.Engine.Engine.Frame();
    }

    public void Frames(int n) => Engine.Frames(n);

    public void Dispose() => Engine.Dispose();
}
