/*
 * Builds scene trees from Lua up to Transform.MaxDepth levels and checks that one level more is
 * refused with a Lua error, not a crash. The first test grows a plain chain until parenting fails;
 * the second builds a UI chain of exactly the allowed depth and then sends activation, movement,
 * layout, drawing and destruction through it. The scripts define functions that the tests call
 * after Boot, and frames are run in between so that the engine's own walks happen too.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>Scene trees a script makes as deep as it can: the parenting past the limit is a Lua error at its line, and every walk over the deepest tree allowed runs.</summary>
[Collection("Engine")]
public sealed class DeepTreeScriptTests
{
    [Fact]
    public void A_chain_of_100000_objects_stops_at_the_depth_limit_with_a_lua_error_at_the_calling_line()
    {
        using var game = new HostFixture("""
            function Build()
              local top = Vorn.SceneObject("link1")
              local last, made = top, 1
              local ok, err = pcall(function()
                for i = 2, 100000 do
                  local o = Vorn.SceneObject("link" .. i)
                  o.Transform:SetParent(last.Transform, false)
                  o.Transform.LocalPosition = Vorn.Vector3(1, 0, 0)
                  last, made = o, i
                end
              end)
              return ok, err, made, last.Transform.Position.X
            end
            """);
        var host = game.Boot();
        var r = host.luaenv.DoString("return Build()");

        Assert.False((bool)r[0]);
        // SetParent stands on the seventh line of the script above, so a line added before it
        // changes the expected text. The refused object is link1001, and the tree stays at 1000
        // levels.
        Assert.Equal("main:7: 'link1001' cannot go under 'link1000': the tree would be 1001 levels deep, more than 1000", (string)r[1]);
        Assert.Equal((long)Transform.MaxDepth, r[2]);
        // Each link sits 1 to the right of its parent and the first one at 0, so the thousandth is
        // at 999.
        Assert.Equal(Transform.MaxDepth - 1.0, System.Convert.ToDouble(r[3]));
        game.Engine.Frames(2);
    }

    [Fact]
    public void Every_walk_over_a_UI_tree_at_the_depth_limit_runs_parenting_activation_layout_drawing_and_destroying()
    {
        // The canvas is level 1 and the loop runs from 2 to MaxDepth, so the chain ends exactly at
        // the limit. The objects are kept in globals because Shake and the later checks need them.
        using var game = new HostFixture("""
            function Build()
              local V = Vorn
              canvasObj = V.SceneObject("Canvas", V.RectTransform)
              canvasObj:AddComponent(V.Canvas)
              local last = canvasObj
              for i = 2, V.Transform.MaxDepth do
                local o = V.SceneObject("n" .. i, V.RectTransform)
                o.Transform:SetParent(last.Transform, false)
                o:AddComponent(V.Image)
                last = o
              end
              deepest = last
              second = canvasObj.Transform:GetChild(0)
            end
            function Shake()
              canvasObj:SetActive(false)
              canvasObj:SetActive(true)
              second.LocalPosition = Vorn.Vector3(5, 0, 0)
              canvasObj.Transform:SetSizeDelta(300, 200)
              local spare = Vorn.SceneObject("spare", Vorn.RectTransform)
              local ok, err = pcall(function() canvasObj.Transform:SetParent(spare.Transform, false) end)
              return ok, err, deepest.Transform.Position.X - canvasObj.Transform.Position.X, deepest.ActiveInHierarchy
            end
            """);
        var host = game.Boot();
        host.luaenv.DoString("Build()");
        game.Engine.Frames(2);
        var r = host.luaenv.DoString("return Shake()");
        game.Engine.Frames(2);

        Assert.False((bool)r[0]);
        // Only the canvas is moved, but its whole subtree counts: 1000 levels under the spare
        // object would make 1001.
        Assert.Contains("the tree would be 1001 levels deep", (string)r[1]);
        // Only the second object is shifted, by 5, so the same 5 at the deepest one shows that the
        // move went down the whole chain.
        Assert.Equal(5.0, System.Convert.ToDouble(r[2]));
        Assert.True((bool)r[3]);
        host.luaenv.DoString("Vorn.SceneObject.Destroy(canvasObj)");
        game.Engine.Frames(2);
        // Only the top object was destroyed; the deepest one being gone proves that destruction
        // reached the end of the chain.
        Assert.True((bool)host.luaenv.DoString("return deepest.IsDestroyed")[0]);
        Assert.Empty(game.Engine.Texts(LogLevel.Error));
    }
}
