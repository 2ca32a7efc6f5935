using System.Numerics;
using Raylib_cs;
using Color = Vorn.Engine.UI.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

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
    private sealed class Target
    {
        public uint Fbo, Color, Depth, DepthStencil;
    }

    private sealed class CompiledPass
    {
        public RlShader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    public static readonly RaylibRenderBackend Instance = new();

    private readonly Dictionary<Shader, CompiledPass[]> _shaders = new();
    private int _maxTextureSize;
    private RenderTexture _cameraTarget;
    private RectInt _cameraViewport;
    private bool _inCamera;
    private readonly RaylibWorldQuads _worldQuads = new();
    private int _stencilComp = 8, _stencilRef;
    private bool _checkedWindowStencil;
    private GlDirect _gl = new(null);

    /// <summary>Takes the GL entry points of the window's new context (the window device opened it).</summary>
    internal void Attach(GlDirect gl)
    {
        _gl = gl;
        _worldQuads.Gl = gl;
        _meshes.Gl = gl;
    }

    public int MaxTextureSize => _maxTextureSize > 0 ? _maxTextureSize : _maxTextureSize = Raylib.IsWindowReady() ? _gl.MaxTextureSize(4096) : 4096;

    /// <summary>GL 3.3 always offers 16-bit float colour targets.</summary>
    public bool SupportsHdr => Rlgl.GetVersion() >= GlVersion.OpenGl33;

    public void CreateTarget(RenderTexture target)
    {
        var t = new Target { Fbo = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Fbo);
        var format = target.Descriptor.IsHdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        t.Color = Rlgl.LoadTexture(null, target.Width, target.Height, format, 1);
        int filter = target.FilterMode == FilterMode.Point ? 0x2600 : 0x2601; // GL_NEAREST, GL_LINEAR
        Rlgl.TextureParameters(t.Color, 0x2801, filter); // min filter
        Rlgl.TextureParameters(t.Color, 0x2800, filter); // mag filter
        Rlgl.TextureParameters(t.Color, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.TextureParameters(t.Color, 0x2803, 0x812F); // wrap t
        Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (target.Depth > 0)
        {
            Rlgl.EnableFramebuffer(t.Fbo); // attaching the colour left no framebuffer bound
            t.DepthStencil = _gl.AttachDepthStencil(target.Width, target.Height);
            if (t.DepthStencil == 0)
            {
                t.Depth = Rlgl.LoadTextureDepth(target.Width, target.Height, true);
                Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
        }
        if (!Rlgl.FramebufferComplete(t.Fbo)) Log.Error($"RENDER: the GPU could not make a {target.Width} × {target.Height} render texture");
        Rlgl.DisableFramebuffer();
        target.DeviceData = t;
    }

    public void ReleaseTarget(RenderTexture target)
    {
        if (target.DeviceData is not Target t || !Raylib.IsWindowReady()) return;
        Rlgl.UnloadTexture(t.Color);
        _gl.DeleteRenderbuffer(t.DepthStencil);
        Rlgl.UnloadFramebuffer(t.Fbo);
        target.DeviceData = null;
    }

    /// <summary>The GPU texture a raw image draws for a render texture (0: none).</summary>
    internal static RlTexture TextureOf(RenderTexture target)
        => target?.DeviceData is Target t
            ? new RlTexture { Id = t.Color, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : default;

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
            var c = (UI.Color32)background;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        else if (clearDepth) _gl.ClearDepth(); // an overlay camera draws over the colour, not behind the base camera's depth
        _gl.ClearStencil(); // what masks wrote is this camera's own
        Rlgl.DisableScissorTest();
        SetStencilTest(8, 0);
        // The UI draws in screen pixels (top-left origin): into a texture, rows go the way of images.
        Project(Screen.Width, Screen.Height, target is not null);
        FrameBlend.Apply();
    }

    public void EndCamera()
    {
        SetStencilTest(8, 0);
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
        var c = (UI.Color32)color;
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

    public void SetStencilTest(int compareFunction, int reference)
    {
        Rlgl.DrawRenderBatchActive(); // what was queued keeps the test it was queued under
        _stencilComp = compareFunction;
        _stencilRef = reference;
        _gl.StencilTest(compareFunction, reference);
    }

    public void WriteStencilMask(in Matrix4x4 viewProjection, Texture2D texture, float alphaCutoff, int stencilId, ReadOnlySpan<WorldVertex> quads)
    {
        var tex = RaylibUiRenderer.Instance.Upload(texture);
        if (tex.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_cameraTarget is null && !_checkedWindowStencil)
        {
            _checkedWindowStencil = true;
            Rlgl.DisableFramebuffer();
            if (_gl.WindowStencilBits() == 0) Log.Warning("RENDER: the window has no stencil buffer: sprite masks change nothing on the screen");
            Bind(_cameraTarget);
        }
        _gl.BeginStencilWrite(stencilId);
        _worldQuads.Draw(quads, WorldMvp(viewProjection), tex.Id, null, Math.Max(0f, alphaCutoff));
        _gl.EndStencilWrite();
        _gl.StencilTest(_stencilComp, _stencilRef);
    }

    public void DrawWorldQuads(in Matrix4x4 viewProjection, Texture2D texture, Material material, WorldBlend blend, ReadOnlySpan<WorldVertex> quads)
    {
        var tex = RaylibUiRenderer.Instance.Upload(texture);
        if (tex.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        var compiled = material is null ? null : Compile(material, 0);
        if (compiled is not null) SetUniforms(compiled, material);
        if (blend == WorldBlend.Additive)
        {
            Rlgl.SetBlendFactorsSeparate(0x0302, 1, 1, 0x0303, 0x8006, 0x8006); // colour: source alpha onto one; alpha as usual
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        else FrameBlend.Apply();
        // Tested against the meshes' depth (a sprite behind a cube is hidden), but writing none: sprites and
        // particles are see-through and drawn in their sorting order.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        _worldQuads.Draw(quads, WorldMvp(viewProjection), tex.Id, compiled?.Shader, 0f);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        FrameBlend.Apply();
    }

    /// <summary>World draws since start (benchmarks watch it).</summary>
    public long WorldDrawCalls => _worldQuads.DrawCalls;

    /// <summary>A camera's view-projection as drawn: into a texture, rows go the way of images.</summary>
    private Matrix4x4 WorldMvp(in Matrix4x4 viewProjection)
        => _cameraTarget is not null ? viewProjection * Matrix4x4.CreateScale(1, -1, 1) : viewProjection;

    public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass)
    {
        if (source?.DeviceData is not Target src) return;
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
        var compiled = material is null ? null : Compile(material, pass);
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

    private readonly RaylibMeshDrawer _meshes = new();
    private static readonly Func<RenderTexture, uint> ColorTextureOf = rt => rt?.DeviceData is Target t ? t.Color : Rlgl.GetTextureIdDefault();

    public void SetLighting(in SceneLighting lighting) => _meshes.SetLighting(lighting);

    public void BeginShadowPass(RenderTexture shadowMap)
    {
        Rlgl.DrawRenderBatchActive();
        Bind(shadowMap);
        Rlgl.Viewport(0, 0, shadowMap.Width, shadowMap.Height);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        _meshes.InShadowPass = true;
    }

    public void EndShadowPass()
    {
        Rlgl.DrawRenderBatchActive();
        _meshes.InShadowPass = false;
        RestoreScreen();
    }

    public void DrawMesh(in MeshDraw draw) => _meshes.Draw(draw, _cameraTarget is not null, ColorTextureOf);

    public void ReleaseMesh(Mesh mesh) => _meshes.Release(mesh);

    public bool ReadPixels(RenderTexture target, byte[] rgba)
    {
        if (target.DeviceData is not Target t || target.Descriptor.IsHdr) return false;
        Rlgl.DrawRenderBatchActive();
        var px = (byte*)Rlgl.ReadTexturePixels(t.Color, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return false;
        try { new ReadOnlySpan<byte>(px, rgba.Length).CopyTo(rgba); }
        finally { Raylib.MemFree(px); }
        return true;
    }

    /// <summary>Frees the compiled shaders (the window closes: the context takes the GPU objects with it).</summary>
    internal void Reset()
    {
        _shaders.Clear();
        _meshes.Reset();
        _maxTextureSize = 0;
        _worldQuads.Reset();
        _checkedWindowStencil = false;
    }

    private static void Bind(RenderTexture target)
    {
        if (target?.DeviceData is Target t) Rlgl.EnableFramebuffer(t.Fbo);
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

    /// <summary>The material's pass compiled, or null to draw with the default shader (a failed compile was logged once).</summary>
    private CompiledPass Compile(Material material, int pass)
    {
        var shader = material.Shader;
        if (shader is null || pass < 0 || pass >= shader.PassCount) return null;
        if (!_shaders.TryGetValue(shader, out var passes)) _shaders[shader] = passes = new CompiledPass[shader.PassCount];
        var compiled = passes[pass];
        if (compiled is null)
        {
            var p = shader.Passes[pass];
            compiled = passes[pass] = new CompiledPass();
            var sh = Raylib.LoadShaderFromMemory(p.VertexSource.Length > 0 ? p.VertexSource : null, p.FragmentSource.Length > 0 ? p.FragmentSource : null);
            compiled.Valid = Raylib.IsShaderValid(sh) && sh.Id != Rlgl.GetShaderIdDefault();
            compiled.Shader = sh;
            if (!compiled.Valid)
            {
                string log = (p.FragmentSource.Length > 0 ? _gl.CompileLog(p.FragmentSource, GlDirect.FragmentShader) : null)
                             ?? (p.VertexSource.Length > 0 ? _gl.CompileLog(p.VertexSource, GlDirect.VertexShader) : null)
                             ?? "the program does not link";
                Log.Error($"RENDER: shader '{shader.Name}' pass {pass} does not compile, drawn with the default shader: {log}");
            }
        }
        return compiled.Valid ? compiled : null;
    }

    private static void SetUniforms(CompiledPass compiled, Material material)
    {
        foreach (var (name, value) in material.FloatMap)
        {
            int loc = Location(compiled, name);
            if (loc < 0) continue;
            float v = value;
            Raylib.SetShaderValue(compiled.Shader, loc, &v, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.VectorMap)
        {
            int loc = Location(compiled, name);
            if (loc < 0) continue;
            var v = value;
            Raylib.SetShaderValue(compiled.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        // Samplers are set on the program itself (the texture is bound to its unit when the batch draws).
        Rlgl.EnableShader(compiled.Shader.Id);
        foreach (var (id, rt) in Shader.GlobalTargets)
        {
            if (rt.DeviceData is not Target t) continue;
            int loc = Location(compiled, Shader.PropertyName(id));
            if (loc >= 0) Rlgl.SetUniformSampler(loc, t.Color);
        }
        Rlgl.DisableShader();
    }

    private static int Location(CompiledPass compiled, string name)
    {
        if (compiled.Locations.TryGetValue(name, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(compiled.Shader, name);
        compiled.Locations[name] = loc;
        return loc;
    }
}
