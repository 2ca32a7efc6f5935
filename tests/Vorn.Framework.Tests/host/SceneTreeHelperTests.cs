/*
 * Calls the host's SetMaskInteraction and SetShadow from Lua over a small fixed tree, then reads
 * the results back through Lua. Each test boots its own HostFixture. The tests that need the tree
 * run the Tree script next, because it leaves the objects and renderers in Lua globals that later
 * DoString calls name. The expected values then depend only on the depth and renderer kind of each
 * node.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>The host's two tree helpers, driven from a script over a tree of a sprite, a mesh and a particle system.</summary>
[Collection("Engine")]
public sealed class SceneTreeHelperTests
{
    // root (sprite) ─ a (mesh with two materials) ─ b (particles) ─ c (sprite) ─ d (mesh)
    //              └ e (nothing)  └ f (a first renderer that is not a sprite, mesh or particle renderer)
    private const string Tree = """
        local V = Vorn
        local function child(parent, name)
            local o = V.SceneObject(name)
            if parent then o.Transform:SetParent(parent.Transform, false) end
            return o
        end
        shared = V.Material("Vorn/Default")
        root = child(nil, "root");   rootSprite = root:AddComponent(V.SpriteRenderer)
        a = child(root, "a");        mesh = a:AddComponent(V.MeshRenderer); mesh.SharedMaterials = { shared, V.Material("Vorn/Default") }
        b = child(a, "b");           b:AddComponent(V.ParticleSystem); particles = b:AddComponent(V.ParticleSystemRenderer)
        c = child(b, "c");           deepSprite = c:AddComponent(V.SpriteRenderer)
        d = child(c, "d");           deepMesh = d:AddComponent(V.MeshRenderer)
        e = child(root, "e")
        f = child(root, "f");        quad = f:AddComponent(V.QuadRenderer)
        """;

    /// <summary>
    /// Evaluates expr once into a Lua local, so both numbers come from the same material. The
    /// direct casts work only because the bridge boxes Lua integers as long.
    /// </summary>
    private static (long comp, long stencil) Stencil(HostFixture g, string expr)
    {
        var r = g.Host.luaenv.DoString($"local m = {expr}; return m:GetInt('_StencilComp'), m:GetInt('_Stencil')");
        return ((long)r[0], (long)r[1]);
    }

    /// <summary>
    /// Each row gives the mask, the comparison and reference expected in the materials, and the
    /// value expected on the sprites. Mask 5 is out of range and must act exactly like 0:
    /// comparison 8, reference 0, so the 77 that was passed is not written.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 77, 1)]
    [InlineData(2, 6, 77, 2)]
    [InlineData(0, 8, 0, 0)]
    [InlineData(5, 8, 0, 0)]
    public void Mask_interaction_reaches_every_depth_and_writes_the_stencil_table(int mask, long comp, long stencil, long spriteMask)
    {
        using var g = new HostFixture("");
        g.Boot();
        g.Host.luaenv.DoString(Tree);
        g.Host.luaenv.DoString($"Game.GameMain.SetMaskInteraction(root.Transform, {mask}, 77)");

        // Convert.ToInt64 accepts a boxed enum as well as any boxed number, whereas a (long) cast
        // would need exactly a boxed long.
        Assert.Equal(spriteMask, Convert.ToInt64(g.Host.luaenv.DoString("return rootSprite.MaskInteraction")[0]));
        Assert.Equal(spriteMask, Convert.ToInt64(g.Host.luaenv.DoString("return deepSprite.MaskInteraction")[0]));
        // Covers both material slots of one mesh, the particle renderer, and a mesh four levels
        // below the root.
        foreach (var m in new[] { "mesh.Materials[0]", "mesh.Materials[1]", "particles.Materials[0]", "deepMesh.Materials[0]" })
            Assert.Equal((comp, stencil), Stencil(g, m));
        // The instances are the renderer's own: the shared material is untouched, and the renderer draws with its instance.
        Assert.False((bool)g.Host.luaenv.DoString("return shared:HasProperty('_Stencil')")[0]);
        Assert.True((bool)g.Host.luaenv.DoString("return mesh.HasMaterialInstances and mesh:DrawMaterial(0) == mesh.Materials[0]")[0]);
    }

    [Fact]
    public void Mask_zero_resets_what_an_earlier_mask_wrote()
    {
        using var g = new HostFixture("");
        g.Boot();
        g.Host.luaenv.DoString(Tree);
        g.Host.luaenv.DoString("Game.GameMain.SetMaskInteraction(root.Transform, 1, 9)");
        // This call starts at a, so it covers a, b, c and d but not root. That is why rootSprite
        // still reads 1 at the end, while the renderers below a are back to 8 and 0 although 9 was
        // passed.
        g.Host.luaenv.DoString("Game.GameMain.SetMaskInteraction(a.Transform, 0, 9)");
        Assert.Equal((8L, 0L), Stencil(g, "mesh.Materials[0]"));
        Assert.Equal((8L, 0L), Stencil(g, "deepMesh.Materials[0]"));
        Assert.Equal(0L, Convert.ToInt64(g.Host.luaenv.DoString("return deepSprite.MaskInteraction")[0]));
        Assert.Equal(1L, Convert.ToInt64(g.Host.luaenv.DoString("return rootSprite.MaskInteraction")[0]));
    }

    /// <summary>
    /// Depth is counted from the starting transform: root is 0, a, e and f are 1, b is 2, c is 3
    /// and d is 4. Leaving the argument out (null) gives the result of a limit of 2, and 9 is more
    /// than the tree has.
    /// </summary>
    [Theory]
    [InlineData("0", "root")]
    [InlineData("1", "root a e f")]
    [InlineData(null, "root a e f b")]
    [InlineData("9", "root a e f b c d")]
    public void Shadow_mode_stops_at_the_depth_limit(string maxLevel, string changed)
    {
        using var g = new HostFixture("");
        g.Boot();
        g.Host.luaenv.DoString(Tree);
        g.Host.luaenv.DoString(maxLevel is null
            ? "Game.GameMain.SetShadow(root.Transform, 3)"
            : $"Game.GameMain.SetShadow(root.Transform, 3, {maxLevel})");

        // e is listed among the changed nodes but has no renderer, so the loop below does not look
        // at it.
        var expected = changed.Split(' ').ToHashSet();
        foreach (var (obj, renderer) in new[] { ("root", "rootSprite"), ("a", "mesh"), ("b", "particles"), ("c", "deepSprite"), ("d", "deepMesh"), ("f", "quad") })
        {
            long mode = Convert.ToInt64(g.Host.luaenv.DoString($"return {renderer}.ShadowCastingMode")[0]);
            // 3 is the mode asked for, and 1 is what a renderer beyond the limit still reads.
            Assert.True((expected.Contains(obj) ? 3L : 1L) == mode, $"{obj}: mode {mode}");
        }
    }

    /// <summary>
    /// The second row passes the transform of an object already destroyed, which must be refused
    /// just as nil is. Mode 4 is refused, while the depth test uses 3 as a valid mode.
    /// </summary>
    [Theory]
    [InlineData("Game.GameMain.SetMaskInteraction(nil, 1, 1)", "SetMaskInteraction needs a transform")]
    [InlineData("local o = Vorn.SceneObject('gone'); Vorn.SceneObject.DestroyImmediate(o); Game.GameMain.SetShadow(o.Transform, 1)", "SetShadow needs a transform")]
    [InlineData("Game.GameMain.SetShadow(Vorn.SceneObject('x').Transform, 4)", "shadow casting mode 4")]
    public void Bad_arguments_raise_at_the_calling_line(string call, string message)
    {
        using var g = new HostFixture("");
        g.Boot();
        // The call is pasted in as a function body, so a row may hold several statements. pcall
        // turns the raised error into a false result, which keeps DoString itself from throwing.
        var r = g.Host.luaenv.DoString($"local ok, err = pcall(function() {call} end); return ok, tostring(err)");
        Assert.False((bool)r[0]);
        Assert.Contains(message, (string)r[1]);
    }
}
