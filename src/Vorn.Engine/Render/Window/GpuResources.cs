using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Vorn.Engine;

/// <summary>
/// The one owner of the window's GPU objects, made by the window device once its GL context exists and
/// forgotten with it: textures (uploaded when first drawn, updated when their pixels change, freed when
/// they are destroyed), render targets, meshes' vertex arrays, and shader programs (one compile per shader,
/// pass and use, one log line when it fails). The UI, sprite, particle, mesh and overlay paths ask it for
/// handles; none of them uploads anything itself. Textures take their bytes from <see cref="GpuMemory"/>: one
/// that does not fit is not uploaded, with one error.
/// </summary>
internal sealed unsafe class GpuResources
{
    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Version, bool Opaque)> _textures = new();
    private readonly List<Texture2D> _dead = new();
    /// <summary>Textures the GPU memory budget had no room for (refused once, with an error, until they are destroyed).</summary>
    private readonly HashSet<Texture2D> _refused = new();
    private readonly HashSet<RenderTexture> _targets = new();
    private readonly HashSet<Mesh> _meshes = new();
    private readonly Dictionary<(Shader, int, ShaderUse), GpuProgram> _programs = new();
    private readonly Dictionary<string, GpuProgram> _builtIn = new(StringComparer.Ordinal);
    private int _maxTextureSize;

    public GpuResources(GlDirect gl) => Gl = gl;

    /// <summary>The context's direct GL calls.</summary>
    public GlDirect Gl { get; }

    /// <summary>The 1 × 1 white texture that stands for "no texture".</summary>
    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>GL's largest texture side (4096 when it cannot be asked).</summary>
    public int MaxTextureSize => _maxTextureSize > 0 ? _maxTextureSize : _maxTextureSize = Gl.MaxTextureSize(4096);

    // ---- textures ----

    /// <summary>
    /// The GPU copy of a texture: uploaded the first time, again when its pixels changed; a render texture's
    /// colour texture for one drawn on the GPU; none (id 0) for null or a destroyed texture.
    /// </summary>
    public RlTexture Texture(Texture2D tex)
    {
        if (tex is null || tex.IsDestroyed) return default;
        if (tex.RenderTarget is not null) return TextureOf(tex.RenderTarget);
        if (_textures.TryGetValue(tex, out var known))
        {
            if (known.Version == tex.Version) return known.Gpu;
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(known.Gpu, p);
            _textures[tex] = (known.Gpu, tex.Version, AllOpaque(tex.Pixels));
            return known.Gpu;
        }
        ForgetDestroyedTextures();
        if (_refused.Contains(tex)) return default;
        try { GpuMemory.Take(GpuMemory.SizeOf(tex.Width, tex.Height, 4), $"Texture '{tex.Name}' of {tex.Width} × {tex.Height}"); }
        catch (InvalidOperationException e)
        {
            Log.Error($"RENDER: {e.Message}: it is not drawn");
            _refused.Add(tex);
            return default;
        }
        RlTexture gpu;
        fixed (byte* p = tex.Pixels)
        {
            var img = new RlImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[tex] = (gpu, tex.Version, AllOpaque(tex.Pixels));
        return gpu;
    }

    /// <summary>
    /// Whether every texel of the texture's GPU copy has alpha 255 (as of its last upload, which
    /// <see cref="Texture"/> makes): false for one not uploaded and for a render texture's view.
    /// </summary>
    public bool IsOpaque(Texture2D tex) => tex is not null && _textures.TryGetValue(tex, out var known) && known.Opaque;

    /// <summary>Whether every pixel of RGBA bytes has alpha 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF00_0000u : 0x0000_00FFu; // the fourth byte of each pixel
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            foreach (var v in vectors)
                if (!Vector.EqualsAll(v & mask, mask)) return false;
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>The texture id a sampler binds for a texture: its GPU copy, or the white one when it has none.</summary>
    public uint TextureOrWhite(Texture2D tex)
    {
        uint id = Texture(tex).Id;
        return id != 0 ? id : WhiteTexture;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    private void ForgetDestroyedTextures()
    {
        foreach (var (t, g) in _textures)
        {
            if (!t.IsDestroyed) continue;
            Raylib.UnloadTexture(g.Gpu);
            GpuMemory.Give(GpuMemory.SizeOf(g.Gpu.Width, g.Gpu.Height, 4));
            _dead.Add(t);
        }
        foreach (var t in _dead) _textures.Remove(t);
        _dead.Clear();
        _refused.RemoveWhere(t => t.IsDestroyed);
    }

    // ---- render targets ----

    /// <summary>Makes a render texture's framebuffer: a colour texture (8-bit, or 16-bit float for HDR) and, when it asks for depth, depth and stencil (or 16-bit depth alone where it has no stencil).</summary>
    public void CreateTarget(RenderTexture target)
    {
        var t = new GpuTarget { Fbo = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Fbo);
        var format = target.Descriptor.IsHdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        t.Color = Rlgl.LoadTexture(null, target.Width, target.Height, format, 1);
        int filter = target.FilterMode == FilterMode.Point ? GlFilter.Nearest : GlFilter.Linear;
        Rlgl.TextureParameters(t.Color, GlFilter.MinFilter, filter);
        Rlgl.TextureParameters(t.Color, GlFilter.MagFilter, filter);
        Rlgl.TextureParameters(t.Color, GlFilter.WrapS, GlFilter.ClampToEdge);
        Rlgl.TextureParameters(t.Color, GlFilter.WrapT, GlFilter.ClampToEdge);
        Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (target.Depth > 0)
        {
            Rlgl.EnableFramebuffer(t.Fbo); // attaching the colour left no framebuffer bound
            t.DepthStencil = target.HasStencil ? Gl.AttachDepthStencil(target.Width, target.Height) : Gl.AttachDepth16(target.Width, target.Height);
            if (t.DepthStencil == 0)
            {
                t.Depth = Rlgl.LoadTextureDepth(target.Width, target.Height, true);
                Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
        }
        if (!Rlgl.FramebufferComplete(t.Fbo)) Log.Error($"RENDER: the GPU could not make a {target.Width} × {target.Height} render texture");
        Rlgl.DisableFramebuffer();
        target.DeviceData = t;
        _targets.Add(target);
    }

    /// <summary>Frees a render texture's framebuffer and textures.</summary>
    public void ReleaseTarget(RenderTexture target)
    {
        _targets.Remove(target);
        if (target.DeviceData is not GpuTarget t) return;
        target.DeviceData = null;
        if (!Raylib.IsWindowReady()) return; // the context is gone and took them with it
        Rlgl.UnloadTexture(t.Color);
        Gl.DeleteRenderbuffer(t.DepthStencil);
        Rlgl.UnloadFramebuffer(t.Fbo);
    }

    /// <summary>A render texture's GPU objects, or null when it has none in this context.</summary>
    public static GpuTarget TargetOf(RenderTexture target) => target?.DeviceData as GpuTarget;

    /// <summary>The colour texture a render texture is sampled through (id 0: none).</summary>
    public static RlTexture TextureOf(RenderTexture target)
        => TargetOf(target) is { } t
            ? new RlTexture { Id = t.Color, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : default;

    // ---- meshes ----

    /// <summary>A mesh's vertex arrays: uploaded the first time, its positions and normals again after it changed; null for an empty mesh.</summary>
    public GpuMesh Mesh(Mesh mesh)
    {
        if (mesh.DeviceData is GpuMesh known)
        {
            if (known.Version != mesh.Version)
            {
                CopyVertices(mesh, known.Mesh);
                Raylib.UpdateMeshBuffer(known.Mesh, 0, known.Mesh.Vertices, mesh.VertexCount * 12, 0);
                Raylib.UpdateMeshBuffer(known.Mesh, 2, known.Mesh.Normals, mesh.VertexCount * 12, 0);
                known.Version = mesh.Version;
            }
            return known;
        }
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        var m = new RlMesh
        {
            VertexCount = mesh.VertexCount,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12)),
            Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 8)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * 2)),
        };
        CopyVertices(mesh, m);
        fixed (Vector2* uv = mesh.Uv) Buffer.MemoryCopy(uv, m.TexCoords, mesh.VertexCount * 8L, mesh.VertexCount * 8L);
        fixed (ushort* idx = mesh.Indices) Buffer.MemoryCopy(idx, m.Indices, mesh.Indices.Length * 2L, mesh.Indices.Length * 2L);
        Raylib.UploadMesh(ref m, mesh.IsSkinned);
        var gpu = new GpuMesh { Mesh = m, Version = mesh.Version };
        mesh.DeviceData = gpu;
        _meshes.Add(mesh);
        return gpu;
    }

    /// <summary>Frees a mesh's vertex arrays (and the copies raylib was given of them).</summary>
    public void ReleaseMesh(Mesh mesh)
    {
        _meshes.Remove(mesh);
        if (mesh.DeviceData is not GpuMesh gpu) return;
        mesh.DeviceData = null;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(gpu.Mesh);
    }

    private static void CopyVertices(Mesh mesh, RlMesh m)
    {
        long bytes = mesh.VertexCount * 12L;
        fixed (Vector3* v = mesh.Vertices) Buffer.MemoryCopy(v, m.Vertices, bytes, bytes);
        fixed (Vector3* n = mesh.Normals) Buffer.MemoryCopy(n, m.Normals, bytes, bytes);
    }

    // ---- shaders ----

    /// <summary>
    /// A material shader's pass compiled for a use (an empty stage filled as <paramref name="use"/> says), or
    /// null to draw with the fallback: no such pass, no stage of its own to compile, or it does not compile
    /// (told once, with GL's log).
    /// </summary>
    public GpuProgram Program(Shader shader, int pass, ShaderUse use)
    {
        if (shader is null || pass < 0 || pass >= shader.PassCount) return null;
        if (_programs.TryGetValue((shader, pass, use), out var known)) return known;
        var p = shader.Passes[pass];
        string vertex = p.VertexSource.Length > 0 ? p.VertexSource : use == ShaderUse.Lit ? MeshShaders.LitVertex : null;
        string fragment = p.FragmentSource.Length > 0 ? p.FragmentSource : use == ShaderUse.Lit ? MeshShaders.LitFragment : null;
        var built = vertex is null && fragment is null ? null
            : Compile(shader.Name, pass, vertex, fragment, use == ShaderUse.Lit ? "the lit shader" : "the default shader");
        _programs[(shader, pass, use)] = built;
        return built;
    }

    /// <summary>One of the engine's own programs by name (compiled once; null, told once, when it does not compile).</summary>
    public GpuProgram BuiltIn(string name, string vertex, string fragment, string fallback)
    {
        if (_builtIn.TryGetValue(name, out var known)) return known;
        return _builtIn[name] = Compile(name, 0, vertex, fragment, fallback);
    }

    /// <summary>The one place a program is compiled; a failure is logged with the stage's GL log.</summary>
    private GpuProgram Compile(string name, int pass, string vertex, string fragment, string fallback)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib.IsShaderValid(sh) && sh.Id != Rlgl.GetShaderIdDefault()) return new GpuProgram(sh);
        string log = (fragment is not null ? Gl.CompileLog(fragment, GlDirect.FragmentShader) : null)
                     ?? (vertex is not null ? Gl.CompileLog(vertex, GlDirect.VertexShader) : null)
                     ?? "the program does not link";
        Log.Error($"RENDER: shader '{name}' pass {pass} does not compile, drawn with {fallback}: {log}");
        return null;
    }

    // ---- the context ----

    /// <summary>Forgets every GPU object (the window closed: its GL context took them with it).</summary>
    public void Forget()
    {
        foreach (var (_, g) in _textures) GpuMemory.Give(GpuMemory.SizeOf(g.Gpu.Width, g.Gpu.Height, 4));
        _textures.Clear();
        _refused.Clear();
        foreach (var t in _targets) t.DeviceData = null;
        _targets.Clear();
        foreach (var m in _meshes) m.DeviceData = null;
        _meshes.Clear();
        _programs.Clear();
        _builtIn.Clear();
        _maxTextureSize = 0;
    }
}
