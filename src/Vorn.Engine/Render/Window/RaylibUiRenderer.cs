using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// Draws canvases in the window with raylib's GL layer. Each canvas's vertices live in a vertex buffer
/// of their own, written only where the canvas changed them; a batch is one draw call over its range of
/// that buffer, so an unchanged frame sends no vertex. Textures and a material's shader come from the
/// <see cref="GpuResources"/>; a material whose shader is known and compiles is drawn with that shader,
/// others with raylib's default one.
/// </summary>
internal sealed class RaylibUiRenderer : IUiDrawTarget
{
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

    private readonly GpuResources _gpu;
    private readonly Dictionary<CanvasGeometry, GpuGeometry> _buffers = new();
    private GpuVertex[] _staging = new GpuVertex[1024];

    public RaylibUiRenderer(GpuResources gpu) => _gpu = gpu;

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
            var tex = _gpu.Texture(b.Texture);
            if (tex.Id == 0) continue;
            var custom = b.Material is null ? null : _gpu.Program(b.Material.Shader, 0, ShaderUse.Flat);
            uint id = custom?.Shader.Id ?? Rlgl.GetShaderIdDefault();
            int* locs = custom is null ? Rlgl.GetShaderLocsDefault() : custom.Shader.Locs;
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

    /// <summary>Forgets every GPU resource (the window closed: the GL context took them with it).</summary>
    public void Reset() => _buffers.Clear();
}
