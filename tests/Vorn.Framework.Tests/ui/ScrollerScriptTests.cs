/*
 * Runs one long scenario against two recycling scrollers, a vertical list and a sideways view of
 * pages, built from a JSON scene and driven from Lua. The scene text lays out the objects, the Lua
 * text wires callbacks and leaves its results in globals, and the test boots a host with both and
 * reads those globals through Eval. The steps share one Lua state, so their order matters: the
 * count, the fills and the scroll position left by one block are where the next one starts.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>A list and a paged view on recycling scrollers from a scene file, filled and driven by a Lua script as a game does.</summary>
[Collection("Engine")]
public sealed class ScrollerScriptTests
{
    /// <summary>
    /// The templates sit under an inactive parent and reach the delegates through $ref paths. List
    /// is 600 high, which bounds how many rows get filled, and Pages is 400 wide, which makes a
    /// page 400 long. NoSource has a scroller but no delegate beside it; the last assertion of the
    /// test relies on the warning this gives.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] },
          { "name": "Canvas", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" } ],
            "children": [
              { "name": "Templates", "active": false, "components": [ { "type": "Vorn.RectTransform" } ],
                "children": [
                  { "name": "Row", "components": [
                      { "type": "Vorn.RectTransform", "values": { "SizeDelta": [300, 80] } },
                      { "type": "Vorn.Image" }, { "type": "LibVorn.BaseCellView", "values": { "CellIdentifier": "row" } } ],
                    "children": [ { "name": "Label", "components": [
                      { "type": "Vorn.RectTransform", "values": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                      { "type": "Vorn.Text", "values": { "FontSize": 20, "RaycastTarget": false } } ] } ] },
                  { "name": "Card", "components": [
                      { "type": "Vorn.RectTransform", "values": { "SizeDelta": [100, 100] } },
                      { "type": "Vorn.Image" }, { "type": "LibVorn.BaseCellView", "values": { "CellIdentifier": "card" } } ] } ] },
              { "name": "List", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [400, 600], "AnchoredPosition": [0, -150] } },
                  { "type": "Vorn.Image" }, { "type": "Vorn.RectMask" }, { "type": "Vorn.RecyclingScroller" },
                  { "type": "LibVorn.ListViewDelegate", "values": { "_cellPrefab": { "$ref": "Templates/Row" } } } ] },
              { "name": "Pages", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [400, 200], "AnchoredPosition": [0, 350] } },
                  { "type": "Vorn.Image" }, { "type": "Vorn.RectMask" },
                  { "type": "Vorn.RecyclingScroller", "values": { "ScrollDirection": 1 } },
                  { "type": "LibVorn.PageViewDelegate", "values": { "_cellPrefab": { "$ref": "Templates/Card" },
                      "_pageToggles": [ { "$ref": "Dots/A" }, { "$ref": "Dots/B" }, { "$ref": "Dots/C" } ] } } ] },
              { "name": "Dots", "components": [ { "type": "Vorn.RectTransform" } ], "children": [
                  { "name": "A", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Image" }, { "type": "Vorn.Toggle" } ] },
                  { "name": "B", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Image" }, { "type": "Vorn.Toggle" } ] },
                  { "name": "C", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Image" }, { "type": "Vorn.Toggle" } ] } ] },
              { "name": "NoSource", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [100, 100] } }, { "type": "Vorn.RecyclingScroller" } ] } ] } ] }
        """;

    /// <summary>
    /// Names without local are globals because Eval and the later script blocks read them; a local
    /// would be nil there. NumberOfCellsDel reads count on each call, so a later block resizes the
    /// list by setting count and reloading. Row heights repeat 60, 80, 100, so three rows take 240.
    /// </summary>
    private const string Main = """
        V = Vorn
        local listObj = V.Scenes.Find("Canvas/List")
        list = listObj:GetComponent(LibVorn.ListViewDelegate)
        scroller = listObj:GetComponent(V.RecyclingScroller)
        count = 10000
        list.NumberOfCellsDel = function() return count end
        list.CellSizeDel = function(i) return 60 + (i % 3) * 20 end
        fills = {}
        list.CellRefreshDel = function(cell, data, index)
            fills[#fills + 1] = data .. "/" .. index
            cell.Transform:FindHard("Label").SceneObject:GetComponent(V.Text).Content = "row " .. data
        end
        lastPos = -1
        scroller.OnScrolled:AddListener(function(p) lastPos = p end)

        local pagesObj = V.Scenes.Find("Canvas/Pages")
        pages = pagesObj:GetComponent(LibVorn.PageViewDelegate)
        pageScroller = pagesObj:GetComponent(V.RecyclingScroller)
        pages.NumberOfCellsDel = function() return 5 end
        pages.CellRefreshDel = function(cell, data) cell:GetComponent(V.Image).Color = V.Color(data / 5, 0.5, 0.5, 1) end
        changed = {}
        pages.ChangePageDel = function(p) changed[#changed + 1] = p return 0 end
        dots = {}
        for _, n in ipairs({ "A", "B", "C" }) do dots[#dots + 1] = V.Scenes.Find("Canvas/Dots/" .. n):GetComponent(V.Toggle) end
        function dotsOn() local s = "" for _, d in ipairs(dots) do s = s .. (d.IsOn and "1" or "0") end return s end

        function errorOf(f) local ok, err = pcall(f) return ok and "no error" or tostring(err) end
        """;

    [Fact]
    public void A_script_fills_a_list_of_ten_thousand_rows_and_pages_through_cards()
    {
        // Screen is static state; xunit runs the classes of one collection one after another, so
        // no other class of the Engine collection changes the size meanwhile.
        Screen.SetSize(540, 960);
        using var g = new HostFixture(Main, files: new() { ["Resources/scenes/0.json"] = Scene });
        g.Boot();
        g.Engine.Frames(1);

        // Rows of 60, 80, 100 from the top: 0..7 start before 600 (7 at 540, 8 at 620).
        Assert.Equal("0/0,1/1,2/2,3/3,4/4,5/5,6/6,7/7", g.Eval("table.concat(fills, ',')"));
        // Lua integers arrive as boxed long and floats as double, hence the L here and the casts
        // further down.
        Assert.Equal(10000L, g.Eval("scroller.NumberOfCells"));
        // Goes through the live cell for data index 3, which shows that the refresh callback was
        // given the same cell the scroller hands out for that index.
        Assert.Equal("row 3", g.Eval("scroller:GetCellViewAtDataIndex(3).SceneObject.Transform:FindHard('Label').SceneObject:GetComponent(V.Text).Content"));
        Assert.Equal("100", g.Eval("dotsOn()")); // set up before their listeners: no jump
        Assert.Equal(0L, g.Eval("#changed"));

        // Jumps, reloads and refreshes in every form a script may call them.
        g.Host.luaenv.DoString("""
            scroller:JumpToDataIndex(5000)
            at5000 = scroller.StartDataIndex
            list:SetCellCount(100, true, -1)
            keptAt = scroller.ScrollPosition
            count = 20000
            list:SetCellCount(0, true, 0.5)
            half = scroller.NormalizedScrollPosition
            list:SetCellCount(0, false)
            list:SetCellCount(0)
            fills = {}
            list:RefreshCell(0)
            list:RefreshCell(0, true)
            list:RefreshCell(0, false, 1)
            atEnd = scroller.EndDataIndex
            fills = {}
            scroller:GetCellViewAtDataIndex(19998):RefreshCellView()
            local c = scroller:GetCellViewAtDataIndex(19999)
            c.refreshCell = function() refreshedByScript = true end
            c:RefreshCellView()
            """);
        Assert.Equal(5000L, g.Eval("at5000"));
        // Row 5000 starts at 1666 × 240 + 60 + 80 = 399980. A hundred rows would be only 7980
        // high, so a place past 100000 also shows that the 100 passed to SetCellCount does not
        // limit the list: the number comes from NumberOfCellsDel, which still returns 10000 at
        // that point.
        Assert.True((double)g.Eval("keptAt") > 100000, "a negative factor keeps the place of a vertical list");
        Assert.Equal(0.5, (double)g.Eval("half"), 3);
        // The factor 1 in the last RefreshCell scrolls to the bottom, and count is 20000 by then.
        // The last two rows must be live for the direct RefreshCellView calls that follow in the
        // script.
        Assert.Equal(19999L, g.Eval("atEnd"));
        // fills was emptied just before the two RefreshCellView calls. Row 19998 went through the
        // list's callback; row 19999 had its own refreshCell set, which ran instead and added
        // nothing here.
        Assert.Equal("19998/19998", g.Eval("table.concat(fills, ',')"));
        Assert.Equal(true, g.Eval("refreshedByScript"));
        Assert.Equal((double)g.Eval("scroller.ScrollPosition"), (double)g.Eval("lastPos"), 1);

        // Pages: a glide to a page tells the script, the dots follow; a dot turned on jumps to its page.
        g.Host.luaenv.DoString("pages:JumpToPage(2)");
        // JumpToPage glides, so the position is right only after some frames. Page 2 then starts
        // at 2 × 400 = 800.
        g.Engine.Frames(20);
        Assert.Equal(800.0, (double)g.Eval("pageScroller.ScrollPosition"), 1);
        Assert.Equal("001", g.Eval("dotsOn()"));
        // Five cards at one a page give pages 0 to 4, so 5 and 7 are out of range and must add
        // nothing to changed. Lua tables count from 1, so dots[2] is the toggle of page 1.
        g.Host.luaenv.DoString("pages:JumpToPage(5) pages:JumpToPageImmidate(7) dots[2].IsOn = true");
        g.Engine.Frames(20);
        Assert.Equal("2,1", g.Eval("table.concat(changed, ',')"));
        Assert.Equal(1L, g.Eval("pages:GetCurrentPage()"));
        Assert.Equal("010", g.Eval("dotsOn()"));
        g.Host.luaenv.DoString("pages:JumpToPageImmidate(4) pages:SetPageCellNumBer(2) pages:SetCellCount(5) pages:SetCellCount(6, false) pages:RemoveToggle() pages:AddToggle(dots[3])");
        // The jump to the last page has to hold through the new page size, both forms of
        // SetCellCount and the change of toggles.
        Assert.Equal(4L, g.Eval("pages:GetCurrentPage()"));
        Assert.Equal(200.0, (double)g.Eval("pages:GetCellViewSize(pageScroller, 0)"), 1); // 400 wide, two a page

        // Calls that match no form.
        Assert.EndsWith("invalid arguments to LibVorn.ListViewDelegate.SetCellCount!", ((string)g.Eval("errorOf(function() list:SetCellCount('x') end)")).Split('\n')[0]);
        // Only the end of the first line is compared, so text before the message or a stack trace
        // below it does not matter.
        Assert.EndsWith("invalid arguments to LibVorn.ListViewDelegate.RefreshCell!", ((string)g.Eval("errorOf(function() list:RefreshCell() end)")).Split('\n')[0]);
        Assert.EndsWith("invalid arguments to LibVorn.PageViewDelegate.SetCellCount!", ((string)g.Eval("errorOf(function() pages:SetCellCount({}) end)")).Split('\n')[0]);

        // Failing callbacks are logged; the cells are still given and the game goes on.
        g.Host.luaenv.DoString("""
            list.CellSizeDel = function(i) if i == 1 then error("size boom") end return 50 end
            list.CellRefreshDel = function(cell, data) if data == 2 then error("refresh boom") end end
            list:SetCellCount(0, true, 0)
            local bare = V.SceneObject("NoTemplate", V.RectTransform)
            bare.Transform:SetParent(V.Scenes.Find("Canvas").Transform, false)
            bare:AddComponent(V.RecyclingScroller)
            bare:AddComponent(LibVorn.ListViewDelegate):SetCellCount(3)
            """);
        g.Engine.Frames(2);
        var errors = g.Engine.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("size boom"));
        Assert.Contains(errors, e => e.Contains("refresh boom"));
        // The NoTemplate list was given no _cellPrefab, and SetCellCount(3) makes it need cells.
        Assert.Contains(errors, e => e.Contains("without a template"));
        // Rows whose size callback succeeds get 50, so 80 can only come from the SizeDelta of Row.
        Assert.Equal(80.0, (double)g.Host.luaenv.DoString("return scroller:GetCellSize(1)")[0], 1); // the template's height
        // Row 2 is the one whose refresh threw; its cell must still be there.
        Assert.NotNull(g.Host.luaenv.DoString("return scroller:GetCellViewAtDataIndex(2)")[0]);
        // Single demands exactly one such warning over the whole run, so repeating it each frame
        // would fail.
        Assert.Single(g.Engine.Texts(LogLevel.Warning), w => w.Contains("'NoSource' has no data source"));
    }
}
