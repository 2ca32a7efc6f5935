using System.Numerics;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// The window's mesh drawing, for <see cref="RaylibRenderBackend"/>: meshes' vertex arrays and programs
/// from the <see cref="GpuResources"/>, drawn with the lit shader or the material's own, depth tested,
/// with back faces culled; the shadow pass draws depth from the light with its own shader.
/// </summary>
internal sealed unsafe class RaylibMeshDrawer
{
    /// <summary>The uniforms the mesh drawer sets on every program it draws with.</summary>
    private sealed class Uniforms
    {
        public int Mvp, Model, Normal, LightVp, MainTex, ShadowMap, Color, LightDir, LightColor, Ambient, ShadowStrength, ShadowTexel;
    }

    private const string DepthShaderName = "Vorn/ShadowDepth";
    private const int CullFront = 0, CullBack = 1; // rlgl's face numbers
    private readonly GpuResources _gpu;
    private SceneLighting _lighting;

    public RaylibMeshDrawer(GpuResources gpu) => _gpu = gpu;

    public bool InShadowPass { get; set; }

    public void SetLighting(in SceneLighting lighting) => _lighting = lighting;

    public void Draw(in MeshDraw draw, bool intoTexture)
    {
        var gpu = _gpu.Mesh(draw.Mesh);
        if (gpu is null) return;
        var program = InShadowPass
            ? _gpu.BuiltIn(DepthShaderName, MeshShaders.DepthVertex, MeshShaders.DepthFragment, "nothing (no shadows)")
            : ProgramFor(draw.Material);
        if (program is null) return;
        var u = UniformsOf(program);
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
            Rlgl.SetCullFace(flip ? CullFront : CullBack);
        }
        Rlgl.EnableShader(program.Shader.Id);
        Matrix(u.Mvp, mvp);
        if (!InShadowPass)
        {
            Matrix(u.Model, draw.Model);
            Matrix4x4.Invert(draw.Model, out var inverse);
            Matrix(u.Normal, Matrix4x4.Transpose(inverse));
            var m = draw.Material;
            var color = m is not null && m.HasProperty("_Color") ? m.GetVector("_Color") : Vector4.One;
            Vec4(u.Color, color);
            var l = _lighting;
            Vec3(u.LightDir, l.Direction);
            Vec3(u.LightColor, new Vector3(l.LightColor.R, l.LightColor.G, l.LightColor.B));
            Vec3(u.Ambient, new Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
            bool shadows = draw.ReceiveShadows && l.ShadowMap is not null && l.ShadowStrength > 0;
            Float(u.ShadowStrength, shadows ? l.ShadowStrength : 0);
            Float(u.ShadowTexel, l.ShadowMap is null ? 0 : 1f / l.ShadowMap.Width);
            Matrix(u.LightVp, l.LightViewProjection);
            foreach (var (name, value) in m?.FloatMap ?? Empty.Floats) Float(program.Location(name), value);
            Sampler(u.MainTex, 0, _gpu.TextureOrWhite(m?.GetTexture("_MainTex")));
            Sampler(u.ShadowMap, 1, shadows ? GpuResources.TargetOf(l.ShadowMap)?.Color ?? GpuResources.WhiteTexture : GpuResources.WhiteTexture);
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
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>The material's own program for meshes, or the lit one (for none, the lit shader's name, or one that does not compile).</summary>
    private GpuProgram ProgramFor(Material material)
    {
        var shader = material?.Shader;
        var own = shader is null || shader.Name == MeshRenderer.LitShaderName ? null : _gpu.Program(shader, 0, ShaderUse.Lit);
        return own ?? _gpu.BuiltIn(MeshRenderer.LitShaderName, MeshShaders.LitVertex, MeshShaders.LitFragment, "nothing (meshes are not drawn)");
    }

    private static Uniforms UniformsOf(GpuProgram p)
    {
        if (p.DrawerData is Uniforms known) return known;
        var u = new Uniforms
        {
            Mvp = p.Location("mvp"), Model = p.Location("matModel"), Normal = p.Location("matNormal"), LightVp = p.Location("_LightVP"),
            MainTex = p.Location("_MainTex"), ShadowMap = p.Location("_ShadowMap"), Color = p.Location("_Color"), LightDir = p.Location("_LightDir"),
            LightColor = p.Location("_LightColor"), Ambient = p.Location("_Ambient"), ShadowStrength = p.Location("_ShadowStrength"), ShadowTexel = p.Location("_ShadowTexel"),
        };
        p.DrawerData = u;
        return u;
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
