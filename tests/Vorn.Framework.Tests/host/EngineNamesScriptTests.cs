/*
 * Checks that a JSON scene and a Lua script both reach engine members by their exact C# names. The
 * single test boots a host whose scene sets properties on a label and a panel; the script records
 * those values in globals, changes some, adds a slider and then tries camelCase spellings that
 * must be refused. After the boot the C# side compares the Lua globals and the live components
 * with the expected values. The script has to copy the scene values before it overwrites them, as
 * both steps run during the boot.
 */
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>Scene files and scripts reach engine members by their C# names: properties PascalCase, fields camelCase.</summary>
[Collection("Engine")]
public sealed class EngineNamesScriptTests
{
    /// <summary>
    /// Supplies the values that the script reads back first. ImageType is written as the number 1
    /// and the script compares it with V.Image.Type.Sliced, so setting an enum through its number
    /// is covered too.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "objects": [
          { "name": "Game", "components": [ { "type": "Game.PlatAdapter" }, { "type": "Game.GameMain" } ] },
          { "name": "Canvas", "components": [ { "type": "Vorn.RectTransform" }, { "type": "Vorn.Canvas" } ],
            "children": [
              { "name": "Label", "components": [
                  { "type": "Vorn.RectTransform", "values": { "SizeDelta": [300, 60] } },
                  { "type": "Vorn.Text", "values": { "Content": "from the scene", "FontSize": 30, "RaycastTarget": false } } ] },
              { "name": "Panel", "components": [
                  { "type": "Vorn.RectTransform" },
                  { "type": "Vorn.Image", "values": { "ImageType": 1, "Color": { "R": 1, "G": 0, "B": 0, "A": 1 } } } ] } ] } ] }
        """;

    /// <summary>
    /// Results go into globals, as locals would be out of reach for Eval. A gone entry is true only
    /// if reading the name gives nil, writing it fails inside pcall, and the error text quotes the
    /// name; the find is a plain one (last argument true), so no character acts as a pattern.
    /// </summary>
    private const string Main = """
        V = Vorn
        local canvas = V.Scenes.Find("Canvas").Transform
        local label = canvas:FindHard("Label").SceneObject:GetComponent(V.Text)
        local panel = canvas:FindHard("Panel").SceneObject:GetComponent(V.Image)
        fromScene = { label.Content, label.FontSize, tostring(label.RaycastTarget), panel.ImageType == V.Image.Type.Sliced, panel.Color.R }
        label.Content = "from the script"
        label.Alignment = V.TextAnchor.MiddleCenter
        panel.Color = V.Color(0, 0, 1, 1)
        local o = V.SceneObject("Slider", V.RectTransform)
        o.Transform:SetParent(canvas, false)
        local slider = o:AddComponent(V.Slider)
        slider.MaxValue = 10
        slider.Value = 4
        sliderValue = slider.NormalizedValue
        clocks = { V.Time.ScaledTime, V.Time.FrameCount, V.Screen.Width, V.Application.IsDevelopment }
        rectX = V.Rect(1, 2, 3, 4).X
        -- The former camelCase names (of properties and of fields alike) are gone: they read as nil and
        -- writing one is a script error.
        gone = {}
        for _, pair in ipairs({ { label, "text", "x" }, { label, "fontSize", 1 }, { panel, "color", V.Color(1, 1, 1, 1) },
                                { panel, "type", 0 }, { slider, "value", 1 }, { label, "raycastTarget", false },
                                { V.Rect(1, 2, 3, 4), "x", 0 } }) do
            local obj, name, value = pair[1], pair[2], pair[3]
            local ok, err = pcall(function() obj[name] = value end)
            gone[#gone + 1] = obj[name] == nil and not ok and tostring(err):find("'" .. name .. "'", 1, true) ~= nil
        end
        """;

    [Fact]
    public void Scene_values_and_scripts_use_the_CSharp_member_names()
    {
        // The size is set ahead of the boot, since main stores V.Screen.Width while it runs and
        // 540 is expected back.
        Screen.SetSize(540, 960);
        using var g = new HostFixture(Main, files: new() { ["Resources/scenes/0.json"] = Scene });
        g.Boot();

        Assert.Equal("from the scene", g.Eval("fromScene[1]"));
        Assert.Equal(30L, g.Eval("fromScene[2]"));
        Assert.Equal("false", g.Eval("fromScene[3]"));
        Assert.Equal(true, g.Eval("fromScene[4]"));
        Assert.Equal(1.0, (double)g.Eval("fromScene[5]"), 4);

        var label = Scenes.Find("Canvas").Transform.FindHard("Label").SceneObject.GetComponent<Text>();
        var panel = Scenes.Find("Canvas").Transform.FindHard("Panel").SceneObject.GetComponent<Image>();
        Assert.Equal("from the script", label.Content);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        Assert.Equal(new Color(0, 0, 1, 1), panel.Color);
        Assert.Equal(0.4, (double)g.Eval("sliderValue"), 4);

        // No frame is run between the boot and these checks, so the engine clocks still show what
        // main read.
        Assert.Equal(Time.ScaledTime, (double)g.Eval("clocks[1]"), 5);
        Assert.Equal((long)Time.FrameCount, g.Eval("clocks[2]"));
        Assert.Equal(540L, g.Eval("clocks[3]"));
        Assert.Equal(true, g.Eval("clocks[4]"));
        Assert.Equal(1.0, (double)g.Eval("rectX"), 4);
        // table.concat rejects booleans, hence the tostring calls; a missing entry would appear as
        // nil and break the match.
        Assert.Equal("true true true true true true true", g.Eval("table.concat({ tostring(gone[1]), tostring(gone[2]), tostring(gone[3]), tostring(gone[4]), tostring(gone[5]), tostring(gone[6]), tostring(gone[7]) }, ' ')"));
    }
}
