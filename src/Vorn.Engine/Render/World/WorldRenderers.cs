using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The pipeline's sprite, sprite-mask and particle steps for a camera. Before the scene drawers, every
/// mask the camera sees writes its shape into the stencil (so meshes can test against it too); after
/// them (opaque things first), the sprites and particle systems draw in sorting order, each draw under
/// its stencil test, without depth test.
/// </summary>
public static class WorldRenderers
{
    private static readonly WorldBatcher Batcher = new();
    private static readonly CameraDrawer MaskDrawer = new("sprite masks", DrawOrder.SpriteMasks, WriteMasks);
    private static readonly CameraDrawer SpriteDrawer = new("sprites and particles", DrawOrder.SpritesAndParticles, DrawSprites);
    private static Camera _built;

    /// <summary>Puts the mask and sprite steps into the pipeline's drawers (a sprite, mask or particle renderer was enabled).</summary>
    internal static void Register()
    {
        Rendering.AddDrawer(MaskDrawer);
        Rendering.AddDrawer(SpriteDrawer);
    }

    /// <summary>Culls, sorts and batches what <paramref name="camera"/> sees, and writes its masks into the stencil.</summary>
    public static void WriteMasks(Camera camera, Matrix4x4 viewProjection)
    {
        int span = FrameTimeline.Begin(FramePhases.Batching);
        Batcher.Build(camera, viewProjection);
        FrameTimeline.End(span);
        _built = camera;
        var backend = Rendering.Backend;
        var draws = Batcher.Draws;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            if (d.Kind == WorldBatcher.DrawKind.StencilMask)
                backend.WriteStencilMask(viewProjection, d.Texture, d.AlphaCutoff, d.StencilRef, Batcher.VerticesOf(d));
        }
    }

    /// <summary>Draws the sprites and particles of <paramref name="camera"/> batched by <see cref="WriteMasks"/> (which it calls first when it was not).</summary>
    public static void DrawSprites(Camera camera, Matrix4x4 viewProjection)
    {
        if (!ReferenceEquals(_built, camera)) WriteMasks(camera, viewProjection);
        _built = null;
        var backend = Rendering.Backend;
        var draws = Batcher.Draws;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            if (d.Kind != WorldBatcher.DrawKind.Quads) continue;
            backend.SetStencilTest(d.StencilComp, d.StencilRef);
            backend.DrawWorldQuads(viewProjection, d.Texture, d.Material, d.Blend, Batcher.VerticesOf(d));
        }
        backend.SetStencilTest(CompareFunction.Always, 0);
    }

    /// <summary>Both steps at once: the masks, then the sprites and particles.</summary>
    public static void DrawFor(Camera camera, Matrix4x4 viewProjection)
    {
        WriteMasks(camera, viewProjection);
        DrawSprites(camera, viewProjection);
    }

    internal static void Reset()
    {
        Batcher.Reset();
        _built = null;
    }
}
