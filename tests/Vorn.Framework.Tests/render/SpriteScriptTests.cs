/*
 * Checks the draw steps that a Lua-built scene leaves in the recording backend, both as text and
 * as vertices. The script sets up an orthographic camera, a mask with stencil id 9, a sprite and a
 * particle system, and ties the last two to the mask through SetMaskInteraction. One render after
 * a Clear then yields the steps to compare.
 */
using Vorn.Engine;

namespace Vorn.Framework.Tests;

/// <summary>A script builds sprites, a sprite mask and a particle renderer and the headless device records what they draw.</summary>
[Collection("Engine")]
public sealed class SpriteScriptTests
{
    [Fact]
    public void A_script_draws_flipped_and_masked_sprites_a_mask_and_particles_kept_inside_it()
    {
        using var g = new HostFixture("V = Vorn");
        g.Boot();
        g.Host.luaenv.DoString("""
            local cam = V.SceneObject("Cam")
            cam.Transform.Position = V.Vector3(0, 0, -10)
            local c = cam:AddComponent(V.Camera)
            c.Orthographic = true
            local tex = V.Texture2D(100, 50); tex.Name = "hero"
            local shape = V.Texture2D(8, 8); shape.Name = "shape"

            local m = V.SceneObject("Mask"):AddComponent(V.SpriteMask)
            m.Sprite = V.Sprite.Create(shape)
            m.StencilId = 9
            m.AlphaCutoff = 0.5

            local hero = V.SceneObject("Hero"):AddComponent(V.SpriteRenderer)
            hero.Sprite = V.Sprite(tex, V.Rect(0, 0, 100, 50), V.Vector2(0, 0), 50)
            hero.FlipX = true
            hero.Color = V.Color(1, 0, 0, 1)
            hero.SortingOrder = 2
            Game.GameMain.SetMaskInteraction(hero.Transform, 2, 9)

            local fx = V.SceneObject("Sparks")
            local ps = fx:AddComponent(V.ParticleSystem)
            ps.PlayOnAwake = false
            ps:Emit(5)
            sparks = fx:AddComponent(V.ParticleSystemRenderer)
            sparks.Additive = false
            Game.GameMain.SetMaskInteraction(fx.Transform, 1, 9)
            """);
        var record = (RecordingRenderBackend)Rendering.Backend;
        record.Clear();
        RenderPipeline.RenderCameras();
        var steps = record.Records.Where(r => r.Step is RenderStep.StencilMask or RenderStep.WorldQuads).ToList();
        // The order matters: the mask comes first, and the particles come before the hero, whose
        // SortingOrder is 2. Emit(5) with PlayOnAwake off gives exactly five quads. Interaction 1
        // with id 9 is recorded as 3/9, interaction 2 as 3/0.
        Assert.Equal(new[] { "StencilMask shape 1 quads id 9", "WorldQuads Vorn/SoftDot 5 quads Alpha stencil 3/9", "WorldQuads hero 1 quads Alpha stencil 3/0" },
            steps.Select(s => s.ToString()));
        // The hero: 2 × 1 units from its pivot, mirrored to the left; red.
        var v = record.WorldVertices;
        // Steps share one vertex list, so the hero's corners are found from its own start index.
        int at = steps[2].VertexStart;
        // 100 × 50 pixels at 50 per unit give 2 × 1; with the pivot at (0, 0) the flip turns x
        // 0..2 into -2..0, so the far top corner is (-2, 1).
        Assert.Equal(new System.Numerics.Vector3(-2, 1, 0), v[at + 2].Position);
        Assert.Equal(new Vorn.Engine.Color32(255, 0, 0, 255), v[at].Color);
        Assert.Equal(false, g.Eval("sparks.Additive"));
    }
}
