using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.UI;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Vorn.Engine.Texture2D;
using Material = Vorn.Engine.Material;

namespace Vorn.Engine;

/// <summary>
/// Draws canvases in the window with raylib's GL layer. Each canvas's vertices live in a vertex buffer
/// of their own, written only where the canvas changed them; a batch is one draw call over its range of
/// that buffer, so an unchanged frame sends no vertex. Textures are uploaded the first time they are
/// drawn and again when their pixels change; a material whose shader is known and compiles is drawn
/// with that shader, others with raylib's default one.
/// </summary>
internal sealed class RaylibUiRenderer : IUiDrawTarget
{
    public static readonly RaylibUiRenderer Instance = new();

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int AttribPosition = 0, AttribTexCoord = 1, AttribColor = 3; // raylib's fixed attribute locations
    /// <summary>
    /// Texture-coordinate sets 1 to 3, for shaders that declare them with these explicit locations
    /// (<c>layout(location = 8) in vec2 vertexUv1;</c> and so on), past every location raylib binds by name.
    /// </summary>
    public const int AttribUv1 = 8, AttribUv2 = 9, AttribUv3 = 10;

    /// <summary>
    /// A vertex as the GPU takes it: raylib's screen (y down) and texture rows from the top; uv1 (a place
    /// in the texture) is flipped like uv0, uv2 (an offset in texture space) has its y turned round.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float x, y, u, v;
        public Color32 color;
        public float u1, v1, u2, v2, u3, v3;
    }

    private sealed class GpuGeometry
    {
        public uint vao, vbo;
        public int capacity;   // vertices the buffer holds
        public int height;     // the screen height the uploaded vertices were flipped for
    }

    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Version)> _textures = new();
    private readonly Dictionary<string, Raylib_cs.Shader?> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<CanvasGeometry, GpuGeometry> _buffers = new();
    private readonly List<Texture2D> _dead = new();
    private GpuVertex[] _staging = new GpuVertex[1024];

    /// <summary>Vertices sent to the GPU since start (benchmarks and tests watch it).</summary>
    public long UploadedVertices { get; private set; }

    /// <summary>Draw calls made since start.</summary>
    public long DrawCalls { get; private set; }

    public unsafe void DrawCanvas(CanvasGeometry geometry)
    {
        if (!Raylib.IsWindowReady()) return;
        var gpu = BufferFor(geometry);
        if (geometry.BatchCount == 0) return;
        Rlgl.DrawRenderBatchActive(); // what draw hooks queued goes first
        FrameBlend.Apply();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var white = new Vector4(1, 1, 1, 1);
        int sampler = 0;
        Rlgl.DisableBackfaceCulling(); // flipping y for raylib turns the winding round
        Rlgl.EnableVertexArray(gpu.vao);
        foreach (var b in geometry.Batches)
        {
            if (b.Count == 0) continue;
            var tex = Upload(b.Texture);
            if (tex.Id == 0) continue;
            var custom = b.Material is null ? null : ShaderFor(b.Material);
            uint id = custom?.Id ?? Rlgl.GetShaderIdDefault();
            int* locs = custom is { } cs ? cs.Locs : Rlgl.GetShaderLocsDefault();
            Rlgl.EnableShader(id);
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DrawVertexArray(b.Start, b.Count);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The canvas's vertex buffer, brought up to date with what changed since the last draw.</summary>
    private unsafe GpuGeometry BufferFor(CanvasGeometry geometry)
    {
        int h = Screen.Height;
        if (!_buffers.TryGetValue(geometry, out var gpu)) _buffers[geometry] = gpu = new GpuGeometry();
        if (gpu.capacity < geometry.VertexCount || gpu.vao == 0)
        {
            Free(gpu);
            gpu.capacity = Math.Max(1024, geometry.VertexCount + geometry.VertexCount / 2);
            gpu.vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.vao);
            gpu.vbo = Rlgl.LoadVertexBuffer(null, gpu.capacity * sizeof(GpuVertex), true); // room for growth, filled below
            int stride = sizeof(GpuVertex);
            Rlgl.SetVertexAttribute(AttribPosition, 2, GlFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(AttribPosition);
            Rlgl.SetVertexAttribute(AttribTexCoord, 2, GlFloat, false, stride, 8);
            Rlgl.EnableVertexAttribute(AttribTexCoord);
            Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, stride, 16);
            Rlgl.EnableVertexAttribute(AttribColor);
            Rlgl.SetVertexAttribute(AttribUv1, 2, GlFloat, false, stride, 20);
            Rlgl.EnableVertexAttribute(AttribUv1);
            Rlgl.SetVertexAttribute(AttribUv2, 2, GlFloat, false, stride, 28);
            Rlgl.EnableVertexAttribute(AttribUv2);
            Rlgl.SetVertexAttribute(AttribUv3, 2, GlFloat, false, stride, 36);
            Rlgl.EnableVertexAttribute(AttribUv3);
            Rlgl.DisableVertexArray();
            gpu.height = -1; // everything is sent below
        }
        if (gpu.height != h)
        {
            geometry.ClearChanges();
            Send(gpu, geometry, 0, geometry.VertexCount, h);
            gpu.height = h;
        }
        while (geometry.TakeChange(out int start, out int count)) Send(gpu, geometry, start, count, h);
        return gpu;
    }

    /// <summary>Writes vertices [start, start + count) of the canvas into its buffer.</summary>
    private unsafe void Send(GpuGeometry gpu, CanvasGeometry geometry, int start, int count, int h)
    {
        if (count <= 0) return;
        Stage(geometry.Vertices.Slice(start, count), h);
        fixed (GpuVertex* p = _staging) Rlgl.UpdateVertexBuffer(gpu.vbo, p, count * sizeof(GpuVertex), start * sizeof(GpuVertex));
        UploadedVertices += count;
    }

    /// <summary>Turns canvas vertices (y up, texture rows from the bottom) into raylib's (y down, rows from the top).</summary>
    private void Stage(ReadOnlySpan<DrawVertex> src, int height)
    {
        if (_staging.Length < src.Length) _staging = new GpuVertex[Math.Max(src.Length, _staging.Length * 2)];
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly var v = ref src[i];
            _staging[i] = new GpuVertex
            {
                x = v.X, y = height - v.Y, u = v.U, v = 1f - v.V, color = v.Color,
                u1 = v.U1, v1 = 1f - v.V1, u2 = v.U2, v2 = -v.V2, u3 = v.U3, v3 = v.V3,
            };
        }
    }

    public void Forget(CanvasGeometry geometry)
    {
        if (!_buffers.Remove(geometry, out var gpu)) return;
        if (Raylib.IsWindowReady()) Free(gpu);
    }

    private static void Free(GpuGeometry gpu)
    {
        if (gpu.vbo != 0) Rlgl.UnloadVertexBuffer(gpu.vbo);
        if (gpu.vao != 0) Rlgl.UnloadVertexArray(gpu.vao);
        gpu.vao = gpu.vbo = 0;
        gpu.capacity = 0;
    }

    /// <summary>The GPU copy of a texture, uploaded the first time and again when its pixels changed (a render texture: its colour texture).</summary>
    internal unsafe RlTexture Upload(Texture2D tex)
    {
        if (tex is null || tex.IsDestroyed) return default;
        if (tex.RenderTarget is not null) return RaylibRenderBackend.TextureOf(tex.RenderTarget); // drawn on the GPU
        if (_textures.TryGetValue(tex, out var known))
        {
            if (known.Version == tex.Version) return known.Gpu;
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(known.Gpu, p);
            _textures[tex] = (known.Gpu, tex.Version);
            return known.Gpu;
        }
        PurgeDestroyed();
        RlTexture gpu;
        fixed (byte* p = tex.Pixels)
        {
            var img = new RlImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[tex] = (gpu, tex.Version);
        return gpu;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    private void PurgeDestroyed()
    {
        foreach (var (t, g) in _textures) if (t.IsDestroyed) { Raylib.UnloadTexture(g.Gpu); _dead.Add(t); }
        foreach (var t in _dead) _textures.Remove(t);
        _dead.Clear();
    }

    private Raylib_cs.Shader? ShaderFor(Material m)
    {
        if (_shaders.TryGetValue(m.ShaderName, out var known)) return known;
        Raylib_cs.Shader? result = null;
        var s = m.Shader;
        if (s is not null && (s.VertexSource.Length > 0 || s.FragmentSource.Length > 0))
        {
            var sh = Raylib.LoadShaderFromMemory(s.VertexSource.Length > 0 ? s.VertexSource : null,
                s.FragmentSource.Length > 0 ? s.FragmentSource : null);
            if (Raylib.IsShaderValid(sh)) result = sh;
            else Log.Warning($"RENDER: Shader '{m.ShaderName}' does not compile: drawn with the default shader");
        }
        _shaders[m.ShaderName] = result;
        return result;
    }

    /// <summary>Forgets every GPU resource (the window closed: the GL context took them with it).</summary>
    public void Reset()
    {
        _textures.Clear();
        _shaders.Clear();
        _buffers.Clear();
    }
}
