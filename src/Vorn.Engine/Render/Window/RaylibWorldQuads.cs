using System.Numerics;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// World quads in the window: one streamed vertex buffer that each draw writes its corners into after
/// the last draw's (starting again at the front when full), one index buffer of two triangles per quad,
/// and the built-in unlit sprite shader (texture × vertex colour; texels at or under a cutoff are
/// discarded, which is how masks write only their sprite's shape into the stencil).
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
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a <= alphaCutoff) discard;
            finalColor = c;
        }
        """;

    /// <summary>The built-in shader's name, as its compile error names it.</summary>
    public const string SpriteShaderName = "Vorn/Sprite";

    private readonly GpuResources _gpu;
    private uint _vao, _vbo, _ebo;
    private int _capacity;  // corners the buffers hold
    private int _next;      // where the next draw writes its corners

    public RaylibWorldQuads(GpuResources gpu) => _gpu = gpu;

    /// <summary>Draw calls made since start (benchmarks watch it).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>
    /// Draws the quads with a texture in one call: through <paramref name="custom"/> when given (its uniforms
    /// already set), else the built-in shader with that alpha cutoff.
    /// </summary>
    public void Draw(ReadOnlySpan<WorldVertex> quads, in Matrix4x4 mvp, uint texture, GpuProgram custom, float alphaCutoff)
    {
        int n = quads.Length & ~3;
        if (n == 0 || texture == 0) return;
        var builtIn = custom is null ? _gpu.BuiltIn(SpriteShaderName, VertexSource, FragmentSource, "the default shader (masks cover their whole quads)") : null;
        var program = custom ?? builtIn;
        uint shaderId = program?.Shader.Id ?? Rlgl.GetShaderIdDefault();
        int* locs = program is null ? Rlgl.GetShaderLocsDefault() : program.Shader.Locs;

        Reserve(n);
        if (_next + n > _capacity) _next = 0;
        fixed (WorldVertex* p = quads) Rlgl.UpdateVertexBuffer(_vbo, p, n * sizeof(WorldVertex), _next * sizeof(WorldVertex));
        Rlgl.EnableVertexArray(_vao);
        Point(_next * sizeof(WorldVertex));
        _next += n;

        var white = new Vector4(1, 1, 1, 1);
        int sampler = 0;
        Rlgl.EnableShader(shaderId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(mvp)); // raylib's matrices are the transpose of ours
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        if (builtIn is not null) Rlgl.SetUniform(builtIn.Location("alphaCutoff"), &alphaCutoff, (int)ShaderUniformDataType.Float, 1);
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

    /// <summary>Buffers that hold at least <paramref name="corners"/> corners (remade larger when they do not).</summary>
    private void Reserve(int corners)
    {
        if (_capacity >= corners && _vao != 0) return;
        Free();
        _capacity = Math.Max(Math.Max(16384, corners), _capacity * 2);
        _next = 0;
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
        _capacity = _next = 0;
    }
}
