using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Vorn.Engine;

/// <summary>
/// The window's mesh drawing, for <see cref="RaylibRenderBackend"/>: meshes uploaded once as vertex
/// arrays (again when their vertices change), drawn with the lit shader or the material's own, depth
/// tested, with back faces culled; the shadow pass draws depth from the light with its own shader.
/// </summary>
internal sealed unsafe class RaylibMeshDrawer
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
    }

    private sealed class Program
    {
        public RlShader Shader;
        public int Mvp, Model, Normal, LightVp, MainTex, ShadowMap, Color, LightDir, LightColor, Ambient, ShadowStrength, ShadowTexel;
    }

    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private Program _lit, _depth;
    private SceneLighting _lighting;

    public bool InShadowPass { get; set; }

    /// <summary>The window context's direct GL calls.</summary>
    public GlDirect Gl { get; set; } = new(null);

    public void SetLighting(in SceneLighting lighting) => _lighting = lighting;

    public void Draw(in MeshDraw draw, bool intoTexture, Func<RenderTexture, uint> textureOf)
    {
        var gpu = Upload(draw.Mesh);
        if (gpu is null) return;
        var program = InShadowPass ? _depth ??= Build("Vorn/ShadowDepth", MeshShaders.DepthVertex, MeshShaders.DepthFragment) : ProgramFor(draw.Material);
        if (program is null) return;
        Rlgl.DrawRenderBatchActive();

        var mvp = draw.Model * draw.ViewProjection;
        // Into a texture, rows go the way of images: the flip turns the faces' winding round too.
        bool flip = intoTexture && !InShadowPass;
        if (flip) mvp *= Matrix4x4.CreateScale(1, -1, 1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (draw.Cull == CullMode.None) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(flip ? 0 : 1); // 0 front, 1 back
        }
        Rlgl.EnableShader(program.Shader.Id);
        Matrix(program.Mvp, mvp);
        if (!InShadowPass)
        {
            Matrix(program.Model, draw.Model);
            Matrix4x4.Invert(draw.Model, out var inverse);
            Matrix(program.Normal, Matrix4x4.Transpose(inverse));
            var m = draw.Material;
            var color = m is not null && m.HasProperty("_Color") ? m.GetVector("_Color") : Vector4.One;
            Vec4(program.Color, color);
            var l = _lighting;
            Vec3(program.LightDir, l.Direction);
            Vec3(program.LightColor, new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B));
            Vec3(program.Ambient, new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
            bool shadows = draw.ReceiveShadows && l.ShadowMap is not null && l.ShadowStrength > 0;
            Float(program.ShadowStrength, shadows ? l.ShadowStrength : 0);
            Float(program.ShadowTexel, l.ShadowMap is null ? 0 : 1f / l.ShadowMap.Width);
            Matrix(program.LightVp, l.LightViewProjection);
            foreach (var (name, value) in m?.FloatMap ?? Empty.Floats) Float(Location(program, name), value);
            Sampler(program.MainTex, 0, TextureId(m?.GetTexture("_MainTex"), textureOf));
            Sampler(program.ShadowMap, 1, shadows ? textureOf(l.ShadowMap) : Rlgl.GetTextureIdDefault());
        }
        if (Rlgl.EnableVertexArray(gpu.Mesh.VaoId))
        {
            var sub = draw.Mesh.SubMeshes[draw.SubMesh];
            Rlgl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount, null);
            Rlgl.DisableVertexArray();
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceData is not GpuMesh gpu) return;
        mesh.DeviceData = null;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(gpu.Mesh); // frees the GPU buffers and the arrays given to it
    }

    /// <summary>Forgets the GPU objects (the window closes and takes them with it).</summary>
    public void Reset()
    {
        _programs.Clear();
        _failed.Clear();
        _lit = _depth = null;
    }

    private GpuMesh Upload(Mesh mesh)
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
        return gpu;
    }

    private static void CopyVertices(Mesh mesh, RlMesh m)
    {
        long bytes = mesh.VertexCount * 12L;
        fixed (Vector3* v = mesh.Vertices) Buffer.MemoryCopy(v, m.Vertices, bytes, bytes);
        fixed (Vector3* n = mesh.Normals) Buffer.MemoryCopy(n, m.Normals, bytes, bytes);
    }

    private Program ProgramFor(Material material)
    {
        var shader = material?.Shader;
        if (shader is null || shader.Name == MeshRenderer.LitShaderName || _failed.Contains(shader.Name))
            return _lit ??= Build(MeshRenderer.LitShaderName, MeshShaders.LitVertex, MeshShaders.LitFragment);
        if (_programs.TryGetValue(shader.Name, out var known)) return known;
        var p = shader.Passes[0];
        var built = Build(shader.Name, p.VertexSource.Length > 0 ? p.VertexSource : MeshShaders.LitVertex, p.FragmentSource.Length > 0 ? p.FragmentSource : MeshShaders.LitFragment);
        if (built is null)
        {
            _failed.Add(shader.Name);
            return ProgramFor(null);
        }
        _programs[shader.Name] = built;
        return built;
    }

    private Program Build(string name, string vertex, string fragment)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(sh) || sh.Id == Rlgl.GetShaderIdDefault())
        {
            string log = Gl.CompileLog(fragment, GlDirect.FragmentShader) ?? Gl.CompileLog(vertex, GlDirect.VertexShader) ?? "the program does not link";
            Log.Error($"RENDER: shader '{name}' does not compile for meshes, drawn with the lit shader: {log}");
            return null;
        }
        int Loc(string n) => Raylib.GetShaderLocation(sh, n);
        return new Program
        {
            Shader = sh, Mvp = Loc("mvp"), Model = Loc("matModel"), Normal = Loc("matNormal"), LightVp = Loc("_LightVP"),
            MainTex = Loc("_MainTex"), ShadowMap = Loc("_ShadowMap"), Color = Loc("_Color"), LightDir = Loc("_LightDir"),
            LightColor = Loc("_LightColor"), Ambient = Loc("_Ambient"), ShadowStrength = Loc("_ShadowStrength"), ShadowTexel = Loc("_ShadowTexel"),
        };
    }

    private readonly Dictionary<(uint, string), int> _locations = new();

    private int Location(Program p, string name)
    {
        if (_locations.TryGetValue((p.Shader.Id, name), out int loc)) return loc;
        return _locations[(p.Shader.Id, name)] = Raylib.GetShaderLocation(p.Shader, name);
    }

    /// <summary>The GPU texture of a material's texture (the UI's copy, uploaded when first drawn); none: the 1 × 1 white one.</summary>
    private static uint TextureId(Texture2D tex, Func<RenderTexture, uint> textureOf)
    {
        if (tex is null || tex.IsDestroyed) return Rlgl.GetTextureIdDefault();
        if (tex.RenderTarget is not null) return textureOf(tex.RenderTarget);
        uint id = RaylibUiRenderer.Instance.Upload(tex).Id;
        return id != 0 ? id : Rlgl.GetTextureIdDefault();
    }

    private static void Matrix(int loc, Matrix4x4 m)
    {
        // rlgl reads the numbers column after column: a transposed row-vector matrix is the GLSL one.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    private static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void Float(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }

    private static void Sampler(int loc, int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        if (loc >= 0) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    private static class Empty
    {
        public static readonly Dictionary<string, float> Floats = new();
    }
}
