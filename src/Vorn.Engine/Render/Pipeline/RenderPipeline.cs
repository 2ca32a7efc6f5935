using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Draws the cameras every frame, before the overlay canvases: the volumes are blended, then every
/// enabled base camera, by depth, draws into its target (the screen when it has none), followed by the
/// overlay cameras of its stack in stack order into the same target. For each camera: the off-screen steps
/// of <see cref="Rendering.Drawers"/> (the shadow map), clear, the drawers in their order (the quad renderers, the
/// sprite masks into the stencil, the meshes, the sprites and particles, the canvases drawn through it),
/// then the passes the pipeline asset's features enqueued, by event.
/// </summary>
/// <remarks>
/// A feature, drawer or pass that throws is logged and the others still draw.
/// </remarks>
public static class RenderPipeline
{
    private static readonly List<Camera> BaseCameras = new(8);
    private static readonly ScriptableRenderer Renderer = new();
    private static readonly ScriptableRenderContext Context = new();

    /// <summary>The pipeline's settings: its renderer features.</summary>
    public static RenderPipelineAsset Asset { get; set; } = new();

    /// <summary>The camera being drawn, or null.</summary>
    public static Camera CurrentCamera { get; private set; }

    /// <summary>Draws every camera for this frame (the engine calls it between starting and ending the frame).</summary>
    public static void RenderCameras()
    {
        VolumeManager.Update();
        BaseCameras.Clear();
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].RenderType == CameraRenderType.Base) BaseCameras.Add(all[i]);
        for (int i = 1; i < BaseCameras.Count; i++)
        {
            var c = BaseCameras[i];
            int j = i - 1;
            while (j >= 0 && BaseCameras[j].Depth > c.Depth) { BaseCameras[j + 1] = BaseCameras[j]; j--; }
            BaseCameras[j + 1] = c;
        }
        for (int i = 0; i < BaseCameras.Count; i++)
        {
            int span = FrameTimeline.Begin(BaseCameras[i].TimelineName);
            RenderStack(BaseCameras[i]);
            FrameTimeline.End(span);
        }
        if (BaseCameras.Count == 0 && !_toldNoCamera && Application.IsDevelopment) TellNoCamera();
        RenderTexturePool.Trim();
    }

    /// <summary>
    /// What the frame has to clear of the screen before <see cref="RenderCameras"/>: nothing when the first
    /// camera to draw into the screen clears the whole of it (colour, depth and stencil) before anything is
    /// drawn there; the colour alone when no camera is enabled (the canvases and panels then draw alone, and
    /// they test neither depth nor stencil); else everything.
    /// </summary>
    public static ScreenClear ScreenClearNeeded()
    {
        Camera first = null;
        bool anyEnabled = false;
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            anyEnabled = true;
            // Drawn in depth order, the first of equal depths first: the screen's first camera.
            if (c.RenderType == CameraRenderType.Base && !EngineObject.IsAlive(c.TargetTexture) && (first is null || c.Depth < first.Depth)) first = c;
        }
        if (!anyEnabled) return ScreenClear.ColorOnly;
        if (first is null || HasActiveFeature()) return ScreenClear.Everything; // with features a stack is copied in, not cleared
        if (first.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return ScreenClear.Everything;
        var rect = first.PixelRectIn(null);
        return rect.X == 0 && rect.Y == 0 && rect.Width == Math.Max(1, Screen.Width) && rect.Height == Math.Max(1, Screen.Height)
            ? ScreenClear.Nothing : ScreenClear.Everything;
    }

    private static bool _toldNoCamera;

    /// <summary>In development, once: a world renderer is enabled but no camera draws it (the window stays blank).</summary>
    private static void TellNoCamera()
    {
        Renderer r = SpriteRenderer.All.Count > 0 ? SpriteRenderer.All[0]
            : ParticleSystemRenderer.All.Count > 0 ? ParticleSystemRenderer.All[0]
            : MeshDrawing.AnyEnabled;
        if (r is null) return;
        _toldNoCamera = true;
        Log.Warning($"RENDER: the {r.GetType().Name} on '{r.SceneObject?.Name}' is drawn by no camera: the scene has none; " +
                    "add a Camera component to a scene object (sprites: an orthographic one) to see it");
    }

    /// <summary>
    /// A base camera and the overlay cameras of its stack, into the base's target. Passes read the
    /// camera's colour, so a stack drawing to the screen while the pipeline has features draws into a
    /// colour texture first, copied to the screen once the whole stack is drawn.
    /// </summary>
    private static void RenderStack(Camera cam)
    {
        var backend = Rendering.Backend;
        var target = EngineObject.IsAlive(cam.TargetTexture) ? cam.TargetTexture : null;
        var viewport = cam.PixelRectIn(target);
        RenderTexture intermediate = null;
        if (target is null && HasActiveFeature())
        {
            try { intermediate = RenderTexturePool.Get(new RenderTextureDescriptor(viewport.Width, viewport.Height, RenderTextureFormat.Default, 24)); }
            catch (ArgumentOutOfRangeException e) { Log.Error("RENDER: " + e.Message.Split(" (Parameter")[0]); }
        }
        var color = intermediate ?? target;
        RenderCamera(cam, color, intermediate is null ? viewport : new RectInt(0, 0, viewport.Width, viewport.Height), overlay: false);
        var stack = cam.CameraStack;
        for (int k = 0; k < stack.Count; k++)
            if (EngineObject.IsAlive(stack[k]) && stack[k].IsActiveAndEnabled && stack[k].RenderType == CameraRenderType.Overlay)
                RenderCamera(stack[k], color, stack[k].PixelRectIn(color), overlay: true);
        if (intermediate is not null)
        {
            CurrentCamera = cam;
            backend.BeginCamera(cam, null, viewport, false, false, cam.BackgroundColor);
            backend.Blit(intermediate, null, null, -1);
            backend.EndCamera();
            CurrentCamera = null;
            RenderTexturePool.Release(intermediate);
        }
    }

    private static bool HasActiveFeature()
    {
        var features = Asset.RendererFeatures;
        for (int i = 0; i < features.Count; i++) if (features[i].IsActive) return true;
        return false;
    }

    private static void RenderCamera(Camera cam, RenderTexture color, RectInt viewport, bool overlay)
    {
        var backend = Rendering.Backend;
        CurrentCamera = cam;
        try
        {
            var data = new RenderingData
            {
                CameraData = new CameraData
                {
                    Camera = cam,
                    CameraTargetDescriptor = new RenderTextureDescriptor(viewport.Width, viewport.Height, RenderTextureFormat.Default, 24),
                    PostProcessEnabled = cam.RenderPostProcessing,
                    Renderer = Renderer,
                },
            };
            Renderer.ClearQueue();
            var features = Asset.RendererFeatures;
            for (int i = 0; i < features.Count; i++)
            {
                if (!features[i].IsActive) continue;
                try { features[i].AddRenderPasses(Renderer, ref data); }
                catch (Exception e) { Log.Exception(e); }
            }
            Renderer.SortQueue();
            Renderer.CameraColorTarget = color;
            Context.BeginCamera(color);

            var drawers = Rendering.DrawersInOrder;
            for (int i = 0; i < drawers.Count; i++)
            {
                if (drawers[i].BeforeCamera is not { } before) continue;
                try { before(cam, viewport); }
                catch (Exception e) { Log.Exception(e); }
            }
            bool clearColor = !overlay && (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox);
            bool clearDepth = cam.ClearFlags != CameraClearFlags.Nothing;
            backend.BeginCamera(cam, color, viewport, clearColor, clearDepth, cam.BackgroundColor);
            var vp = cam.ViewProjection(viewport.Width, viewport.Height);
            for (int i = 0; i < drawers.Count; i++)
            {
                try { drawers[i].Draw(cam, vp); }
                catch (Exception e) { Log.Exception(e); }
            }
            backend.EndCamera();

            for (int i = 0; i < Renderer.Queue.Count; i++)
            {
                try { Renderer.Queue[i].Execute(Context, ref data); }
                catch (Exception e) { Log.Exception(e); }
            }
            Context.EndCamera();
        }
        finally
        {
            Renderer.CameraColorTarget = null;
            CurrentCamera = null;
        }
    }

    /// <summary>Forgets features, pooled textures and drawers (the engine shuts down).</summary>
    internal static void Reset()
    {
        Asset = new RenderPipelineAsset();
        RenderTexturePool.Clear();
        VolumeManager.Reset();
        Shader.ClearGlobals();
        Rendering.ClearDrawers();
        ShadowMaps.Clear();
        Light.ResetAmbient();
        WorldRenderers.Reset();
        RenderTexture.Active = null;
        _toldNoCamera = false;
    }
}
