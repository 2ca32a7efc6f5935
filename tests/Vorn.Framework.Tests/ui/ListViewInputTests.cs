using System.Numerics;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;
using static LibVorn.ListView;

namespace Vorn.Framework.Tests;

/// <summary>The list view under a canvas, driven through the engine's pointer and event path.</summary>
[Collection("Engine")]
public sealed class ListViewInputTests : IDisposable
{
    private readonly UiFixture _ui = new();

    /// <summary>A 400 × 600 list in the middle of the screen (x 70..470, y 180..780), cells 100 high with an image each.</summary>
    private ListView MakeList(Transform parent, ScrollDirectionEnum dir = ScrollDirectionEnum.TopToDown, bool nestedCells = false)
    {
        var template = UiFixture.Rect(parent, "Row", 300, 100, 0, 2000);
        template.SceneObject.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.9f);
        if (nestedCells) template.SceneObject.AddComponent<NestedScrollRect>();

        var view = UiFixture.Rect(parent, "List", 400, 600);
        view.SceneObject.SetActive(false);
        view.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        view.SceneObject.AddComponent<RectMask>();
        var list = view.SceneObject.AddComponent<ListView>();
        list.scrollDirection = dir;
        list.itemCell = template;
        list.spacing = 4;
        view.SceneObject.SetActive(true);
        return list;
    }

    [Fact]
    public void A_mouse_drag_scrolls_the_list_flings_it_on_and_reports_scrolling()
    {
        var list = MakeList(_ui.Root);
        var shown = new List<int>();
        list.RefreshDel = (rect, i) => shown.Add(i);
        var changes = new List<bool>();
        float scrolled = 0;
        list.ScrollingChangedDel = (l, s) => { Assert.Same(list, l); changes.Add(s); };
        list.ScrolledDel = (l, m) => scrolled += m;
        list.SetCellCount(1000, false);
        _ui.Frames(2);
        Assert.Equal(Enumerable.Range(0, 7), shown);

        // Up 300 pixels in 6 moves: the drag begins 50 pixels in (past the threshold) and follows from there.
        FakeInput.Drag(270, 400, 270, 700, steps: 6);
        _ui.RunInput();
        float afterDrag = list.contentRect.AnchoredPosition.Y;
        Assert.True(afterDrag > 250, $"content at {afterDrag}");
        Assert.Equal(MoveStateEnum.Scroll, list.moveState); // released while moving: a fling

        _ui.Frames(150);
        Assert.Equal(MoveStateEnum.Static, list.moveState);
        float rest = list.contentRect.AnchoredPosition.Y;
        Assert.True(rest > afterDrag + 100, $"glided from {afterDrag} to {rest}");
        Assert.Equal(rest, scrolled, 1); // every displacement was told
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(list.startIndex > 3);
        Assert.Empty(_ui.Engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void Cells_that_forward_drags_scroll_the_area_around_the_list_first_then_the_list()
    {
        // A horizontal scroll area whose content holds a vertical list; the list's cells forward their drags.
        var areaView = UiFixture.Rect(_ui.Root, "Area", 500, 700);
        areaView.SceneObject.AddComponent<Image>();
        var area = areaView.SceneObject.AddComponent<ScrollArea>();
        area.Vertical = false;
        area.Inertia = false;
        var areaContent = UiFixture.Rect(areaView, "AreaContent", 1500, 700);
        area.Content = areaContent;
        var list = MakeList(areaContent, nestedCells: true);
        var order = new List<(int Frame, string Who)>();
        area.OnValueChanged.AddListener(_ => order.Add((Time.FrameCount, "area")));
        list.ScrolledDel = (_, _) => order.Add((Time.FrameCount, "list"));
        list.SetCellCount(50, false);
        _ui.Frames(2);
        var nested = list.activeCells[0].SceneObject.GetComponent<NestedScrollRect>();
        Assert.Same(area, nested.parentScrollRect);
        Assert.Same(list, nested.parentListView);

        float areaX = areaContent.AnchoredPosition.X;
        FakeInput.Drag(270, 600, 170, 700, steps: 4);
        _ui.RunInput();
        Assert.True(areaContent.AnchoredPosition.X < areaX - 50, "the area did not scroll");
        Assert.True(list.contentRect.AnchoredPosition.Y > 40, "the list did not scroll");
        // In every frame where both moved, the drag reached the area first, then the list.
        var frames = order.GroupBy(o => o.Frame).Where(g => g.Any(o => o.Who == "area")).ToList();
        Assert.True(frames.Count >= 3, string.Join(",", order));
        Assert.All(frames, g => Assert.Equal(new[] { "area", "list" }, g.Select(o => o.Who)));
    }

    public void Dispose() => _ui.Dispose();
}
