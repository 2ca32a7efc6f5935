using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>A list view from a scene file, filled, scrolled and dragged by a Lua script as a game does.</summary>
[Collection("Engine")]
public sealed class ListViewScriptTests
{
    /// <summary>A canvas with a hidden row template (an image with a label) and a 400 × 600 list of it.</summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] },
          { "name": "Canvas", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" } ],
            "children": [
              { "name": "Templates", "active": false, "components": [ { "type": "Vorn.RectTransform" } ],
                "children": [
                  { "name": "Row", "components": [
                      { "type": "Vorn.RectTransform", "values": { "SizeDelta": [300, 80] } },
                      { "type": "Vorn.Image" } ],
                    "children": [ { "name": "Label", "components": [
                      { "type": "Vorn.RectTransform", "values": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                      { "type": "Vorn.Text", "values": { "FontSize": 20, "RaycastTarget": false } } ] } ] } ] },
              { "name": "List", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [400, 600] } },
                  { "type": "Vorn.Image" }, { "type": "Vorn.RectMask" },
                  { "type": "LibVorn.ListView", "values": {
                      "scrollDirection": 0, "itemCell": { "$ref": "Templates/Row" },
                      "padding": { "Left": 10, "Right": 10, "Top": 0, "Bottom": 0 }, "spacing": 0 } } ] } ] } ] }
        """;

    private const string Main = """
        V = Vorn
        list = V.Scenes.Find("Canvas/List"):GetComponent(LibVorn.ListView)
        texts = {}
        fills = 0
        list.RefreshDel = function(rect, index)
            fills = fills + 1
            rect:SetSizeDelta(rect.SizeDelta.X, 60 + (index % 4) * 20)
            local label = rect:FindHard("Label").SceneObject:GetComponent(V.Text)
            label.Content = "message " .. index
            texts[index] = label
        end
        changes = {}
        list.ScrollingChangedDel = function(l, scrolling) changes[#changes + 1] = tostring(scrolling) end
        moved = 0
        list.ScrolledDel = function(l, m) moved = moved + m end
        list.Spacing = 6
        list.elasticity = 0.25
        list.decelerationRate = 1
        list:SetCellCount(10000, false)
        direction = list.ScrollDirection

        function errorOf(f) local ok, err = pcall(f) return ok and "no error" or tostring(err) end
        """;

    [Fact]
    public void A_script_fills_drags_jumps_and_scrolls_a_list_of_ten_thousand_cells()
    {
        Screen.SetSize(540, 960);
        using var g = new HostFixture(Main, files: new() { ["Resources/scenes/0.json"] = Scene });
        g.Boot();
        g.Engine.Frames(1);
        Assert.Equal(0L, g.Eval("direction"));
        // Rows of 60, 80, 100, 120 (+ 6 apart) from the top: 0..6 start at 0, 66, 152, 258, 384, 450, 536, 642 > 640.
        Assert.Equal(7L, g.Eval("fills"));
        Assert.Equal("message 6", g.Eval("texts[6].Content"));
        Assert.Equal(380.0, (double)g.Eval("texts[0].SceneObject.Transform.Parent.Rect.Width"), 3);

        // The mouse drags the list up 300 pixels; it follows, flings on and comes to rest.
        g.Host.luaenv.DoString("V.FakeInput.Drag(270, 400, 270, 700, 6)");
        g.RunFakeInput();
        g.Engine.Frames(150);
        Assert.Equal("true,false", g.Eval("table.concat(changes, ',')"));
        double y = (double)g.Eval("V.Scenes.Find('Canvas/List/content').Transform.AnchoredPosition.Y");
        Assert.True(y > 350, $"content at {y}");
        Assert.Equal(y, (double)g.Eval("moved"), 1);

        // Jumps and timed scrolls in every form the script may call them.
        g.Host.luaenv.DoString("list:ScrollToIndex(5000)");
        Assert.True((double)g.Eval("list:GetBoundaryOffset(2)") < -100000); // far from the head
        Assert.Equal("message 5000", g.Eval("texts[5000].Content"));
        g.Host.luaenv.DoString("list:ScrollToIndex(5003, 10)");
        g.Host.luaenv.DoString("list:ScrollToIndex(40, 0, 0.3)");
        g.Engine.Frames(60);
        g.Host.luaenv.DoString("list:ScrollToIndex(42, 0, 0, 1)");
        g.Host.luaenv.DoString("list:ScrollToBoundary(0, 2)");
        Assert.Equal(0.0, (double)g.Eval("list:GetBoundaryOffset(2)"), 3);
        Assert.Equal(0.0, (double)g.Eval("list:GetBoundaryOffset(1)"), 3);

        // Counts and refreshes, with and without their trailing arguments.
        g.Host.luaenv.DoString("""
            fills = 0
            list:SetCellCount(100, true)
            list:SetCellCount(100, true, 0)
            list:SetCellCount(100, true, 2, false)
            list:RefreshAll(true)
            list:RefreshCell(2)
            list.Padding = V.EdgeInsets(20, 20, 0, 0)
            padLeft = list.Padding.Left
            list:RefreshAll(false, 0)
            """);
        g.Engine.Frames(2);
        Assert.True((long)g.Eval("fills") > 20);
        Assert.Equal(20L, g.Eval("padLeft"));
        Assert.Equal(0.0, (double)g.Eval("list:GetBoundaryOffset(0)"), 3); // the Min refresh left it at the end
        Assert.Equal("message 99", g.Eval("texts[99].Content"));

        Assert.EndsWith("invalid arguments to LibVorn.ListView.SetCellCount!", ((string)g.Eval("errorOf(function() list:SetCellCount('x') end)")).Split('\n')[0]);
        Assert.EndsWith("invalid arguments to LibVorn.ListView.ScrollToIndex!", ((string)g.Eval("errorOf(function() list:ScrollToIndex() end)")).Split('\n')[0]);
        Assert.EndsWith("LibVorn.ListView.ScrollDirection is read-only", (string)g.Eval("errorOf(function() list.ScrollDirection = 2 end)"));
        Assert.Equal(true, g.Eval("list.itemCell == nil and list.activeCells == nil")); // saved values, not for scripts
    }

    [Fact]
    public void A_script_dragging_a_short_list_in_long_steps_sees_it_follow_the_pointer_and_come_back()
    {
        Screen.SetSize(540, 960);
        using var g = new HostFixture(Main + "\n" + """
            list:SetCellCount(3, false)
            steps = {}
            list.ScrolledDel = function(l, m) steps[#steps + 1] = m end
            """, files: new() { ["Resources/scenes/0.json"] = Scene });
        g.Boot();
        g.Engine.Frames(1);

        // Up 450 pixels in three moves of 150 (the first begins the drag): the rows (252 high in all)
        // are pulled toward the tail, fully on the first move, then against the band's resistance.
        g.Host.luaenv.DoString("V.FakeInput.Drag(270, 400, 270, 850, 3)");
        g.RunFakeInput();
        g.Engine.Frames(60);
        var drag = ((string)g.Eval("table.concat(steps, ' ')")).Split(' ').Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The three moves: 0 where the drag begins, 150 in full (the head sat on the edge), then 40 % of
        // what is left of the band (0.4 × 600 − 150 = 90): 36. After the release it springs back.
        string all = string.Join(" ", drag);
        Assert.True(drag.Length > 3, all);
        Assert.True(MathF.Abs(drag[0]) < 0.01f && MathF.Abs(drag[1] - 150) < 0.01f && MathF.Abs(drag[2] - 36) < 0.01f, all);
        Assert.Equal(0.0, (double)g.Eval("V.Scenes.Find('Canvas/List/content').Transform.AnchoredPosition.Y"), 3);
        Assert.Equal(-186f, drag.Skip(3).Sum(), 1); // the spring-back, all the way to the head
    }
}
