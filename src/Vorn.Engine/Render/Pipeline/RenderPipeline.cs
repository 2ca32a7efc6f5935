using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// Draws the cameras every frame, before the overlay canvases: the volumes are blended, then every
/// enabled base camera, by depth, draws into its target (the screen when it has none), followed by the
/// overlay cameras of its stack in stack order into the same target. For each camera: its off-screen passes (<see cref="OffscreenDrawers"/>: the shadow map), clear, the scene
/// (the quad renderers, the sprite masks into the stencil, then <see cref="SceneDrawers"/>: the world renderers' place, then the sprites and particles of <see cref="WorldRenderers"/>), the canvases drawn through it, then the
/// passes the pipeline asset's features enqueued, by event.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<Camera> BaseCameras = new(8);
    private static readonly RecordingRenderBackend Fallback = new();
    private static readonly ScriptableRenderer Renderer = new();
    private static readonly ScriptableRenderContext Context = new();

    /// <summary>The pipeline's settings: its renderer features.</summary>
    public static RenderPipelineAsset Asset { get; set; } = new();

    /// <summary>
    /// What draws the scene for a camera, in order, after the clear (world renderers register here).
    /// Each gets the camera and its view-projection matrix.
    /// </summary>
    public static readonly List<Action<Camera, Matrix4x4>> SceneDrawers = new();

    /// <summary>
    /// What draws before a camera begins, into targets of its own (the shadow map). Each gets the camera
    /// and the pixel size of its view.
    /// </summary>
    public static readonly List<Action<Camera, RectInt>> OffscreenDrawers = new();

    /// <summary>Draws a camera's canvases (the UI registers it).</summary>
    public static Action<Camera> CameraCanvasDrawer { get; set; }

    /// <summary>The device's render side; without a device, a recording one so render textures still exist.</summary>
    public static IRenderBackend Backend => Engine.Device?.RenderBackend ?? Fallback;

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
        for (int i = 0; i < BaseCameras.Count; i++) RenderStack(BaseCameras[i]);
        RenderTexturePool.Trim();
    }

    /// <summary>
    /// A base camera and the overlay cameras of its stack, into the base's target. Passes read the
    /// camera's colour, so a stack drawing to the screen while the pipeline has features draws into a
    /// colour texture first, copied to the screen once the whole stack is drawn.
    /// </summary>
    private static void RenderStack(Camera cam)
    {
        var backend = Backend;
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
        var backend = Backend;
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

            for (int i = 0; i < OffscreenDrawers.Count; i++)
            {
                try { OffscreenDrawers[i](cam, viewport); }
                catch (Exception e) { Log.Exception(e); }
            }
            bool clearColor = !overlay && (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox);
            bool clearDepth = cam.ClearFlags != CameraClearFlags.Nothing;
            backend.BeginCamera(cam, color, viewport, clearColor, clearDepth, cam.BackgroundColor);
            var vp = cam.ViewProjection(viewport.Width, viewport.Height);
            QuadRenderer.DrawFor(cam, vp);
            try { WorldRenderers.WriteMasks(cam, vp); }
            catch (Exception e) { Log.Exception(e); }
            for (int i = 0; i < SceneDrawers.Count; i++)
            {
                try { SceneDrawers[i](cam, vp); }
                catch (Exception e) { Log.Exception(e); }
            }
            try { WorldRenderers.DrawSprites(cam, vp); }
            catch (Exception e) { Log.Exception(e); }
            try { CameraCanvasDrawer?.Invoke(cam); }
            catch (Exception e) { Log.Exception(e); }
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
        Fallback.Clear();
        Fallback.Recording = true;
        SceneDrawers.Clear();
        OffscreenDrawers.Clear();
        ShadowMaps.Clear();
        Light.ResetAmbient();
        WorldRenderers.Reset();
        RenderTexture.Active = null;
    }
}
