using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Bench;

/// <summary>
/// The UI benchmarks' scene: cells of an image with a label over it, on one canvas fitted with the design
/// frame (a 540 × 960 screen shows 2,000 elements as 1,000 cells, 40 columns by 25 rows).
/// </summary>
public sealed class UiScene
{
    public Canvas Canvas;
    public readonly List<Image> Images = new();
    public readonly List<Text> Labels = new();
    public SceneObject Button;

    /// <summary>Builds <paramref name="cells"/> cells; with <paramref name="overlapping"/> they are scattered so that many overlap.</summary>
    public static UiScene Build(int cells, bool overlapping = false)
    {
        var s = new UiScene();
        var o = new SceneObject("Canvas", typeof(RectTransform));
        s.Canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasFitter>();
        var random = new System.Random(11);
        for (int i = 0; i < cells; i++)
        {
            float x = -480 + i % 40 * 24.6f, y = -850 + i / 40 % 25 * 70f;
            if (overlapping) { x = random.Next(-500, 480); y = random.Next(-880, 860); }
            var cell = Rect(o.Transform, "Cell" + i, overlapping ? 90 : 24, 60, x, y);
            var img = cell.SceneObject.AddComponent<Image>();
            img.Color = new Color(0.2f, 0.3f + i % 7 * 0.1f, 0.5f);
            s.Images.Add(img);
            var text = Rect(cell, "Label", overlapping ? 90 : 24, 30, 0, 0).SceneObject.AddComponent<Text>();
            text.FontSize = 10;
            text.Content = i % 3 == 0 ? "物品" + i : "Item " + i;
            text.RaycastTarget = false;
            s.Labels.Add(text);
            if (i == 517) { s.Button = cell.SceneObject; cell.SceneObject.AddComponent<Button>(); }
        }
        return s;
    }

    private static RectTransform Rect(Transform parent, string name, float w, float h, float x, float y)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }
}
