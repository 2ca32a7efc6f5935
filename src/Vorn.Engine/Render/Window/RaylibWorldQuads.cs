using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// World quads in the window: one vertex buffer that each draw of a frame writes its corners into after
/// the last draw's, from the front again each frame (grown when a frame's draws do not fit), one index
/// buffer of two triangles per quad, a copy of what the vertex buffer holds so that only the blocks of
/// corners that changed since the last frame are uploaded (a static scene uploads nothing),
/// and the built-in unlit sprite shaders: texture × vertex colour, and for masks the same with the texels
/// at or under a cutoff discarded, which is how a mask writes only its sprite's shape into the stencil.
/// Sprites keep no discard: a software rasteriser shades a program that may discard more slowly, and a
/// texel of alpha 0 changes nothing under either blending.
/// </summary>
internal sealed unsafe class RaylibWorldQuads
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int AttribPosition = 0, AttribTexCoord = 1, AttribColor = 3; // raylib's fixed attribute locations

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string MaskFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a <= alphaCutoff) discard;
            finalColor = c;
        }
        """;

    /// <summary>The built-in sprite shader's name, as its compile error names it.</summary>
    public const string SpriteShaderName = "Vorn/Sprite";

    /// <summary>The built-in mask shader's name, as its compile error names it.</summary>
    public const string MaskShaderName = "Vorn/SpriteMask";

    private readonly GpuResources _gpu;
    private uint _vao, _vbo, _ebo;
    private int _capacity;  // corners the buffers hold
    private int _next;      // where the next draw writes its corners
    private int _frame = -1; // the frame the placement belongs to
    private WorldVertex[] _held = []; // what the vertex buffer holds, corner for corner
    private int _heldCount;          // corners of _held that are known to match the buffer

    /// <summary>Corners compared and uploaded together: a changed corner uploads its whole block.</summary>
    private const int BlockCorners = 256;

    /// <summary>The most corners a frame's draws are laid side by side in; past it they start at the front again.</summary>
    private const int MaxFrameCorners = 1 << 21;

    public RaylibWorldQuads(GpuResources gpu) => _gpu = gpu;

    /// <summary>Draw calls made since start (benchmarks watch it).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>
    /// Draws the quads with a texture in one call: through <paramref name="custom"/> when given (its uniforms
    /// already set), else the built-in sprite shader.
    /// </summary>
    public void Draw(ReadOnlySpan<WorldVertex> quads, in Matrix4x4 mvp, uint texture, GpuProgram custom)
    {
        var program = custom ?? _gpu.BuiltIn(SpriteShaderName, VertexSource, FragmentSource, "the default shader");
        Draw(quads, mvp, texture, program, null, 0f);
    }

    /// <summary>Draws a mask's quads with the built-in mask shader: texels whose alpha is at or under <paramref name="alphaCutoff"/> are discarded.</summary>
    public void DrawMask(ReadOnlySpan<WorldVertex> quads, in Matrix4x4 mvp, uint texture, float alphaCutoff)
    {
        var mask = _gpu.BuiltIn(MaskShaderName, VertexSource, MaskFragmentSource, "the default shader (masks cover their whole quads)");
        Draw(quads, mvp, texture, mask, mask, alphaCutoff);
    }

    /// <summary>One draw through <paramref name="program"/> (null: raylib's default); <paramref name="mask"/> is the mask shader when it is the one drawing.</summary>
    private void Draw(ReadOnlySpan<WorldVertex> quads, in Matrix4x4 mvp, uint texture, GpuProgram program, GpuProgram mask, float alphaCutoff)
    {
        int n = quads.Length & ~3;
        if (n == 0 || texture == 0) return;
        uint shaderId = program?.Shader.Id ?? Rlgl.GetShaderIdDefault();
        int* locs = program is null ? Rlgl.GetShaderLocsDefault() : program.Shader.Locs;

        Place(n);
        Upload(quads[..n]);
        Rlgl.EnableVertexArray(_vao);
        Point(_next * sizeof(WorldVertex));
        _next += n;

        var white = new Vector4(1, 1, 1, 1);
        int sampler = 0;
        Rlgl.EnableShader(shaderId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(mvp)); // raylib's matrices are the transpose of ours
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        if (mask is not null) Rlgl.SetUniform(mask.Location("alphaCutoff"), &alphaCutoff, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableBackfaceCulling(); // quads are seen from either side (and targets flip the winding)
        _gpu.Gl.DrawTriangles(n / 4 * 6);
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Where this draw's <paramref name="n"/> corners go: after the frame's last draw, so that no draw of a
    /// frame overwrites one the GPU may still be reading and the same scene lands where it did last frame.
    /// </summary>
    private void Place(int n)
    {
        if (_frame != Time.FrameCount) { _frame = Time.FrameCount; _next = 0; }
        Reserve(n);
        if (_next + n <= _capacity) return;
        if (_next + n <= MaxFrameCorners) Reserve(_next + n); // grown (and empty): the next frame fits
        _next = 0;
    }

    /// <summary>Uploads the blocks of corners at <see cref="_next"/> that differ from what the buffer holds there.</summary>
    private void Upload(ReadOnlySpan<WorldVertex> quads)
    {
        int n = quads.Length;
        bool known = _next <= _heldCount;
        if (_held.Length < _capacity) { _held = new WorldVertex[_capacity]; _heldCount = 0; }
        int run = -1; // the first corner of a run of changed blocks
        for (int at = 0; at < n; at += BlockCorners)
        {
            int count = Math.Min(BlockCorners, n - at);
            int to = _next + at;
            var wanted = quads.Slice(at, count);
            var held = _held.AsSpan(to, count);
            bool same = known && to + count <= _heldCount && MemoryMarshal.AsBytes(wanted).SequenceEqual(MemoryMarshal.AsBytes(held));
            if (!same)
            {
                wanted.CopyTo(held);
                if (run < 0) run = at;
            }
            else if (run >= 0)
            {
                Send(quads, run, at - run);
                run = -1;
            }
        }
        if (run >= 0) Send(quads, run, n - run);
        if (_next <= _heldCount) _heldCount = Math.Max(_heldCount, _next + n); // no unknown gap before this draw
    }

    private void Send(ReadOnlySpan<WorldVertex> quads, int from, int count)
    {
        fixed (WorldVertex* p = quads.Slice(from, count)) Rlgl.UpdateVertexBuffer(_vbo, p, count * sizeof(WorldVertex), (_next + from) * sizeof(WorldVertex));
        UploadedCorners += count;
    }

    /// <summary>Corners uploaded since start (tests and benchmarks watch it).</summary>
    public long UploadedCorners { get; private set; }

    /// <summary>Buffers that hold at least <paramref name="corners"/> corners (remade larger when they do not).</summary>
    private void Reserve(int corners)
    {
        if (_capacity >= corners && _vao != 0) return;
        Free();
        _capacity = Math.Max(Math.Max(16384, corners), _capacity * 2);
        _next = 0;
        _heldCount = 0; // a new buffer holds nothing yet
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(WorldVertex), true);
        int quads = _capacity / 4;
        var indices = new uint[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            uint b = (uint)(q * 4);
            int i = q * 6;
            indices[i] = b; indices[i + 1] = b + 1; indices[i + 2] = b + 2;
            indices[i + 3] = b + 2; indices[i + 4] = b + 3; indices[i + 5] = b;
        }
        fixed (uint* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(uint), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the attributes at the corners written from byte <paramref name="offset"/> on (index 0 is the first of them).</summary>
    private void Point(int offset)
    {
        int stride = sizeof(WorldVertex);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute(AttribPosition, 3, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(AttribPosition);
        Rlgl.SetVertexAttribute(AttribTexCoord, 2, GlFloat, false, stride, offset + 12);
        Rlgl.EnableVertexAttribute(AttribTexCoord);
        Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, stride, offset + 20);
        Rlgl.EnableVertexAttribute(AttribColor);
    }

    private void Free()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
    }

    /// <summary>Forgets every GPU resource (the window closed: the GL context took them with it).</summary>
    public void Reset()
    {
        _vao = _vbo = _ebo = 0;
        _capacity = _next = _heldCount = 0;
        _frame = -1;
    }
}
