using System.Numerics;
using Raylib_cs;
using Color = Vorn.Engine.Color;

namespace Vorn.Engine;

/// <summary>
/// The window's render side, through rlgl: render textures are framebuffers with a colour texture
/// (8-bit, or 16-bit float for HDR) and, when they ask for depth, a depth and stencil buffer (sprite
/// masks write into the stencil); world quads draw through <see cref="RaylibWorldQuads"/>; blits draw one full-target quad through
/// a shader pass. Render textures keep their rows the way images do (row 0 at the top, v = 0), so a raw
/// image shows one upright and read-back needs no flip: drawing into one uses a projection with y flipped.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private readonly GpuResources _gpu;
    private readonly RaylibWorldQuads _worldQuads;
    private readonly RaylibMeshDrawer _meshes;
    private RenderTexture _cameraTarget;
    private RectInt _cameraViewport;
    private bool _inCamera;
    private CompareFunction _stencilComp = CompareFunction.Always;
    private int _stencilRef;
    private bool _checkedWindowStencil;
    private bool _depthHeld = true; // the target may hold depth a world quad must be tested against (false: cleared and nothing written since)

    /// <summary>The backend of the window whose GPU objects <paramref name="gpu"/> owns.</summary>
    internal RaylibRenderBackend(GpuResources gpu)
    {
        _gpu = gpu;
        _worldQuads = new RaylibWorldQuads(gpu);
        _meshes = new RaylibMeshDrawer(gpu);
    }

    public int MaxTextureSize => _gpu.MaxTextureSize;

    /// <summary>GL 3.3 always offers 16-bit float colour targets.</summary>
    public bool SupportsHdr => Rlgl.GetVersion() >= GlVersion.OpenGl33;

    public void CreateTarget(RenderTexture target) => _gpu.CreateTarget(target);

    public void ReleaseTarget(RenderTexture target) => _gpu.ReleaseTarget(target);

    public void BeginCamera(Camera camera, RenderTexture target, RectInt viewport, bool clearColor, bool clearDepth, Color background)
    {
        Rlgl.DrawRenderBatchActive();
        _cameraTarget = target;
        _cameraViewport = viewport;
        _inCamera = true;
        Bind(target);
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        if (clearColor)
        {
            var c = (Color32)background;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        }
        // What masks wrote is this camera's own; an overlay camera draws over the colour, not behind the base camera's depth.
        bool direct = _gpu.Gl.Clear(clearColor, clearDepth || clearColor, stencil: true);
        if (!direct && clearColor) Rlgl.ClearScreenBuffers();
        _depthHeld = !clearColor && !(direct && clearDepth); // a clear sets the camera's depth to the far plane
        Rlgl.DisableScissorTest();
        SetStencilTest(CompareFunction.Always, 0);
        // The UI draws in screen pixels (top-left origin): into a texture, rows go the way of images.
        Project(Screen.Width, Screen.Height, target is not null);
        FrameBlend.Apply();
    }

    public void EndCamera()
    {
        _depthHeld = true; // outside a camera, whatever is bound may hold depth
        SetStencilTest(CompareFunction.Always, 0);
        Rlgl.DrawRenderBatchActive();
        _inCamera = false;
        _cameraTarget = null;
        RestoreScreen();
    }

    public void DrawQuad(in Matrix4x4 viewProjection, in Matrix4x4 model, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        var mvp = model * viewProjection;
        if (_cameraTarget is not null) mvp *= Matrix4x4.CreateScale(1, -1, 1); // image rows in textures
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&mvp.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        var c = (Color32)color;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(-0.5f, -0.5f, 0);
        Rlgl.Vertex3f(0.5f, -0.5f, 0);
        Rlgl.Vertex3f(0.5f, 0.5f, 0);
        Rlgl.Vertex3f(-0.5f, 0.5f, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    public void SetStencilTest(CompareFunction compare, int reference)
    {
        Rlgl.DrawRenderBatchActive(); // what was queued keeps the test it was queued under
        _stencilComp = compare;
        _stencilRef = reference;
        _gpu.Gl.StencilTest(compare, reference);
    }

    public void WriteStencilMask(in Matrix4x4 viewProjection, Texture2D texture, float alphaCutoff, int stencilId, ReadOnlySpan<WorldVertex> quads)
    {
        var tex = _gpu.Texture(texture);
        if (tex.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_cameraTarget is null && !_checkedWindowStencil)
        {
            _checkedWindowStencil = true;
            Rlgl.DisableFramebuffer();
            if (_gpu.Gl.WindowStencilBits() == 0) Log.Warning("RENDER: the window has no stencil buffer: sprite masks change nothing on the screen");
            Bind(_cameraTarget);
        }
        _gpu.Gl.BeginStencilWrite(stencilId);
        _worldQuads.DrawMask(quads, WorldMvp(viewProjection), tex.Id, Math.Max(0f, alphaCutoff));
        _gpu.Gl.EndStencilWrite();
        _gpu.Gl.StencilTest(_stencilComp, _stencilRef);
    }

    public void DrawWorldQuads(in Matrix4x4 viewProjection, Texture2D texture, Material material, WorldBlend blend, ReadOnlySpan<WorldVertex> quads)
    {
        var tex = _gpu.Texture(texture);
        if (tex.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        var compiled = material is null ? null : _gpu.Program(material.Shader, 0, ShaderUse.Flat);
        if (compiled is not null) SetUniforms(compiled, material);
        // Opaque texels under opaque corners through the built-in shader replace what is there, exactly what
        // blending them by their alpha of 1 gives: drawn without blending, which costs a software
        // rasteriser much less (it need not read the frame back).
        bool opaque = blend == WorldBlend.Alpha && compiled is null && _gpu.IsOpaque(texture) && OpaqueCorners(quads);
        if (opaque) Rlgl.DisableColorBlend();
        else if (blend == WorldBlend.Additive) FrameBlend.ApplyAdditive();
        else FrameBlend.Apply();
        // Tested against the meshes' depth (a sprite behind a cube is hidden), but writing none: sprites and
        // particles are see-through and drawn in their sorting order. While the camera's depth is still as
        // its clear left it (no mesh drew), every quad passes the test: it is left off.
        if (_depthHeld) Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        _worldQuads.Draw(quads, WorldMvp(viewProjection), tex.Id, compiled);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        if (opaque) Rlgl.EnableColorBlend();
        FrameBlend.Apply();
    }

    /// <summary>Whether every corner's colour has alpha 255.</summary>
    private static bool OpaqueCorners(ReadOnlySpan<WorldVertex> quads)
    {
        for (int i = 0; i < quads.Length; i++)
            if (quads[i].Color.A != 255) return false;
        return true;
    }

    /// <summary>World draws since start (benchmarks watch it).</summary>
    public long WorldDrawCalls => _worldQuads.DrawCalls;
    /// <summary>World corners uploaded to the GPU since start: only the blocks that changed since the last frame.</summary>
    public long WorldCornersUploaded => _worldQuads.UploadedCorners;

    /// <summary>A camera's view-projection as drawn: into a texture, rows go the way of images.</summary>
    private Matrix4x4 WorldMvp(in Matrix4x4 viewProjection)
        => _cameraTarget is not null ? viewProjection * Matrix4x4.CreateScale(1, -1, 1) : viewProjection;

    public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass)
    {
        if (GpuResources.TargetOf(source) is not { } src) return;
        Rlgl.DrawRenderBatchActive();
        int w = destination?.Width ?? Screen.Width, h = destination?.Height ?? Screen.Height;
        Bind(destination);
        if (destination is null && _inCamera)
        {
            // Onto the screen within a camera: its pixel rectangle.
            (w, h) = (_cameraViewport.Width, _cameraViewport.Height);
            Rlgl.Viewport(_cameraViewport.X, _cameraViewport.Y, w, h);
        }
        else Rlgl.Viewport(0, 0, w, h);
        Project(w, h, destination is not null);
        var compiled = material is null ? null : _gpu.Program(material.Shader, pass, ShaderUse.Flat);
        if (compiled is not null)
        {
            Raylib.BeginShaderMode(compiled.Shader);
            SetUniforms(compiled, material);
        }
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling(); // the flipped projection of textures turns the winding round
        Rlgl.SetTexture(src.Color);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (compiled is not null) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (_inCamera)
        {
            Bind(_cameraTarget);
            Rlgl.Viewport(_cameraViewport.X, _cameraViewport.Y, _cameraViewport.Width, _cameraViewport.Height);
            Project(Screen.Width, Screen.Height, _cameraTarget is not null);
        }
        else RestoreScreen();
    }

    public void SetLighting(in SceneLighting lighting) => _meshes.SetLighting(lighting);

    public void BeginShadowPass(RenderTexture shadowMap)
    {
        Rlgl.DrawRenderBatchActive();
        Bind(shadowMap);
        Rlgl.Viewport(0, 0, shadowMap.Width, shadowMap.Height);
        Rlgl.ClearColor(255, 255, 255, 255);
        if (!_gpu.Gl.Clear(color: true, depth: true, stencil: true)) Rlgl.ClearScreenBuffers();
        _meshes.InShadowPass = true;
    }

    public void EndShadowPass()
    {
        Rlgl.DrawRenderBatchActive();
        _meshes.InShadowPass = false;
        RestoreScreen();
    }

    public void DrawMesh(in MeshDraw draw)
    {
        _depthHeld = true; // meshes write depth
        _meshes.Draw(draw, _cameraTarget is not null);
    }

    public void ReleaseMesh(Mesh mesh) => _gpu.ReleaseMesh(mesh);

    public bool ReadPixels(RenderTexture target, byte[] rgba)
    {
        if (GpuResources.TargetOf(target) is not { } t || target.Descriptor.IsHdr) return false;
        Rlgl.DrawRenderBatchActive();
        var px = (byte*)Rlgl.ReadTexturePixels(t.Color, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return false;
        try { new ReadOnlySpan<byte>(px, rgba.Length).CopyTo(rgba); }
        finally { Raylib.MemFree(px); }
        return true;
    }

    /// <summary>Forgets what it kept of the context (the window closes: the context takes the GPU objects with it).</summary>
    internal void Reset()
    {
        _worldQuads.Reset();
        _checkedWindowStencil = false;
    }

    private static void Bind(RenderTexture target)
    {
        if (GpuResources.TargetOf(target) is { } t) Rlgl.EnableFramebuffer(t.Fbo);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>An orthographic projection over w × h pixels, top-left origin; into a texture, y is flipped so row 0 is the top.</summary>
    private static void Project(int w, int h, bool intoTexture)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (intoTexture) Rlgl.Ortho(0, w, 0, h, 0, 1);
        else Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Draws on the whole window again: its framebuffer, viewport and projection over the screen's pixels, the frame's blending.</summary>
    internal static void RestoreScreen()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Screen.Width, Screen.Height);
        Project(Screen.Width, Screen.Height, false);
        FrameBlend.Apply();
    }

    private static void SetUniforms(GpuProgram compiled, Material material)
    {
        foreach (var (name, value) in material.FloatMap)
        {
            int loc = compiled.Location(name);
            if (loc < 0) continue;
            float v = value;
            Raylib.SetShaderValue(compiled.Shader, loc, &v, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.VectorMap)
        {
            int loc = compiled.Location(name);
            if (loc < 0) continue;
            var v = value;
            Raylib.SetShaderValue(compiled.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        // Samplers are set on the program itself (the texture is bound to its unit when the batch draws).
        Rlgl.EnableShader(compiled.Shader.Id);
        foreach (var (id, rt) in Shader.GlobalTargets)
        {
            if (GpuResources.TargetOf(rt) is not { } t) continue;
            int loc = compiled.Location(Shader.PropertyName(id));
            if (loc >= 0) Rlgl.SetUniformSampler(loc, t.Color);
        }
        Rlgl.DisableShader();
    }
}
