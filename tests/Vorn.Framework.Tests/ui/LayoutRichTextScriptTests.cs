/*
 * Loads a scene with a rich-text paragraph, lets a Lua script fill it through the scripting
 * interface, and compares the resulting lines and sizes. The boot runs the script, which stores
 * its results in globals such as made, width and iconX. The test reads those with Eval and looks
 * at the same component from C# for line data that scripts cannot see. Afterwards it clears and
 * refills the paragraph and tries calls that must be refused.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>A rich-text paragraph from a scene file, filled by a Lua script as a chat screen does.</summary>
[Collection("Engine")]
public sealed class LayoutRichTextScriptTests
{
    /// <summary>
    /// The text template sits under an inactive parent, so it is not shown itself, and the
    /// paragraph refers to it by path and component type. The paragraph's 300 width decides where
    /// the script's text wraps.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] },
          { "name": "Canvas", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" } ],
            "children": [
              { "name": "Templates", "active": false, "components": [ { "type": "Vorn.RectTransform" } ],
                "children": [ { "name": "Piece", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [0, 0] } },
                  { "type": "Vorn.Text", "values": { "FontSize": 20, "RaycastTarget": false } } ] } ] },
              { "name": "Paragraph", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [300, 400] } },
                  { "type": "LibVorn.LayoutRichText", "values": {
                      "_textPrefab": { "$ref": "Templates/Piece#Vorn.Text" }, "lineSpacing": 4 } } ] } ] } ] }
        """;

    /// <summary>
    /// Values the test reads must be globals; bold and icon are local and out of Eval's reach.
    /// UpdateLayout is called before size, width and iconX are read, because adding text does not
    /// lay it out. errorOf returns "no error" when a call succeeds, so a missing refusal shows up
    /// in the failed comparison.
    /// </summary>
    private const string Main = """
        V = Vorn
        local RT = LibVorn.LayoutRichText
        rich = V.Scenes.Find("Canvas/Paragraph"):GetComponent(RT)
        spacing = rich.lineSpacing
        made = {}
        local bold = RT.TextAttr()
        bold.hasStyle = true
        bold.fontStyle = 1
        bold.hasColor = true
        bold.color = V.Color(1, 0.8, 0.2, 1)
        bold.outlineSize = 2
        bold.outlineColor = V.Color(0, 0, 0, 1)
        bold.shadowDistance = V.Vector2(1, -1)
        rich:AddText("Ann: ")
        rich:AddText("hello there, ", bold)
        rich:AddText("<color=#80c0ff>see you</color> 明天见 tonight at the raid", nil, function(obj) made[#made + 1] = obj end)
        local icon = V.SceneObject("Icon", V.RectTransform)
        icon.Transform:SetSizeDelta(30, 30)
        icon:AddComponent(V.Image)
        rich:AddObject(icon)
        rich:AddNewLine()
        rich:AddText("end", bold, function(obj) made[#made + 1] = obj end)
        rich.alignment = 1
        rich.overflow = true
        rich:UpdateLayout()
        size = rich.Size
        width, height = rich.Width, rich.Height
        iconX = icon.Transform.AnchoredPosition.X
        firstBold = made[#made]:GetComponent(V.Text).FontStyle

        function errorOf(f) local ok, err = pcall(f) return ok and "no error" or tostring(err) end
        """;

    [Fact]
    public void A_script_adds_runs_with_attributes_an_icon_and_a_new_line_and_reads_the_laid_out_size()
    {
        Screen.SetSize(540, 960);
        using var g = new HostFixture(Main, files: new() { ["Resources/scenes/0.json"] = Scene });
        g.Boot();
        Assert.Equal(4.0, (double)g.Eval("spacing"), 3);
        var rich = Scenes.Find("Canvas/Paragraph").GetComponent<LibVorn.LayoutRichText>();
        // The long run wrapped after its last space that fits; the icon follows on its line; "end" starts a new one.
        var lines = rich._lineInfos.Take(rich._lineIndex + 1)
            .Select(l => string.Join("|", l.objects.Select(o => o.GetComponent<Vorn.Engine.UI.Text>()?.Content ?? o.Name)));
        // Pieces are joined by "|", and the icon appears by its name because it has no Text. The
        // template's text is 20 high and the paragraph has room for "tonight" only on the second
        // line.
        Assert.Equal(["Ann: |hello there, |<color=#80c0ff>see you</color> 明天见 ", "tonight at the raid|Icon", "end"], lines);
        Assert.Equal(3L, g.Eval("#made")); // the two pieces of the third run and "end"
        // The last object in made is the piece for "end", the only one of the three that was added
        // with the bold attributes.
        Assert.Equal(1L, g.Eval("firstBold")); // bold
        double width = (double)g.Eval("width"), height = (double)g.Eval("height");
        // The exact width depends on the font's advances, so only a range is checked: below the
        // 300 limit, yet clearly filled.
        Assert.True(width > 200 && width < 300, $"width {width}");
        Assert.Equal(height, (double)g.Eval("size.Y"), 3);
        double expected = 0;
        // Spacing counts between lines and not before the first. With text lines of 23 and the 30
        // high icon on the second, that is 23 + 4 + 30 + 4 + 23 = 84.
        for (int i = 0; i <= rich._lineIndex; i++) expected += rich._lineInfos[i].height + (i > 0 ? 4 : 0);
        Assert.Equal(expected, height, 3);
        Assert.True((double)g.Eval("iconX") > 0);

        // Clear empties the paragraph; the frame step lays out what is added next.
        g.Host.luaenv.DoString("rich:Clear() rich:AddText('again') rich.alignment = 0");
        // No UpdateLayout this time: the frame has to notice the change and do it.
        g.Engine.Frames(1);
        // One line at size 20 is 23 high, and a single line adds no spacing.
        Assert.Equal(23.0, (double)g.Eval("rich.Height"), 3);

        // Three wrong calls follow: no text, a plain table in place of a TextAttr, and one
        // argument too many. Only the message's first line is compared, by its end, so a script
        // position before it or a trace after it does not matter.
        Assert.EndsWith("invalid arguments to LibVorn.LayoutRichText.AddText!", ((string)g.Eval("errorOf(function() rich:AddText() end)")).Split('\n')[0]);
        Assert.EndsWith("invalid arguments to LibVorn.LayoutRichText.AddText!", ((string)g.Eval("errorOf(function() rich:AddText('a', {}) end)")).Split('\n')[0]);
        Assert.EndsWith("invalid arguments to LibVorn.LayoutRichText.AddText!", ((string)g.Eval("errorOf(function() rich:AddText('a', nil, nil, 1) end)")).Split('\n')[0]);
        Assert.EndsWith("LibVorn.LayoutRichText.Size is read-only", (string)g.Eval("errorOf(function() rich.Size = V.Vector2(1, 1) end)"));
        Assert.Equal(true, g.Eval("rich._textPrefab == nil and rich._lineInfos == nil")); // saved values, not for scripts
    }
}
