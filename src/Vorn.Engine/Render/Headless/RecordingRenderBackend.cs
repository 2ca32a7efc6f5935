using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The headless device's render side: nothing is drawn; every target, camera, quad and blit is kept in
/// <see cref="Records"/> (up to <see cref="MaxRecords"/> entries, the oldest dropped) for tests to check.
/// Read-back gives transparent black pixels.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    /// <summary>Entries kept before the oldest are dropped.</summary>
    public const int MaxRecords = 4096;

    /// <summary>Corners of world quads kept at most (past it, draws are recorded without their corners until <see cref="Clear"/>).</summary>
    public const int MaxKeptVertices = 1 << 20;

    private readonly List<RenderRecord> _records = new(256);
    private readonly List<WorldVertex> _vertices = new(1024);
    private string _camera = "";

    /// <summary>Whether calls are kept (off: only counted).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>The calls kept, oldest first.</summary>
    public IReadOnlyList<RenderRecord> Records => _records;

    /// <summary>The corners of the world quads and stencil masks recorded (records point into it), while recording.</summary>
    public IReadOnlyList<WorldVertex> WorldVertices => _vertices;

    /// <summary>World quad draw calls made since start.</summary>
    public long WorldDrawCount { get; private set; }

    /// <summary>Blits made since start.</summary>
    public long BlitCount { get; private set; }

    /// <summary>Render textures alive on the device.</summary>
    public int LiveTargets { get; private set; }

    public int MaxTextureSize { get; set; } = 16384;
    public bool SupportsHdr { get; set; } = true;

    /// <summary>Forgets the records.</summary>
    public void Clear()
    {
        _records.Clear();
        _vertices.Clear();
    }

    public void CreateTarget(RenderTexture target)
    {
        LiveTargets++;
        Add(new RenderRecord(RenderStep.CreateTarget, _camera, null, 0, 0, target.Name, target.Width, target.Height, null, -1));
    }

    public void ReleaseTarget(RenderTexture target)
    {
        LiveTargets--;
        Add(new RenderRecord(RenderStep.ReleaseTarget, _camera, null, 0, 0, target.Name, target.Width, target.Height, null, -1));
    }

    public void BeginCamera(Camera camera, RenderTexture target, RectInt viewport, bool clearColor, bool clearDepth, Color background)
    {
        _camera = camera?.SceneObject?.Name ?? "";
        StencilTest = (CompareFunction.Always, 0); // each camera starts with no test
        Add(new RenderRecord(RenderStep.BeginCamera, _camera, null, 0, 0, NameOf(target), viewport.Width, viewport.Height, null, -1));
    }

    public void EndCamera()
    {
        Add(new RenderRecord(RenderStep.EndCamera, _camera, null, 0, 0, null, 0, 0, null, -1));
        _camera = "";
    }

    public void DrawQuad(in Matrix4x4 viewProjection, in Matrix4x4 model, Color color)
        => Add(new RenderRecord(RenderStep.Quad, _camera, null, 0, 0, null, 0, 0, null, -1));

    public void WriteStencilMask(in Matrix4x4 viewProjection, Texture2D texture, float alphaCutoff, int stencilId, ReadOnlySpan<WorldVertex> quads)
        => Add(new RenderRecord(RenderStep.StencilMask, _camera, null, 0, 0, null, 0, 0, null, -1,
            Texture: texture?.Name, Quads: quads.Length / 4, StencilRef: stencilId, VertexStart: Keep(quads)));

    public void DrawWorldQuads(in Matrix4x4 viewProjection, Texture2D texture, Material material, WorldBlend blend, ReadOnlySpan<WorldVertex> quads)
    {
        WorldDrawCount++;
        Add(new RenderRecord(RenderStep.WorldQuads, _camera, null, 0, 0, null, 0, 0, material?.ShaderName, -1,
            Texture: texture?.Name, Quads: quads.Length / 4, StencilComp: StencilTest.Compare == CompareFunction.Disabled ? CompareFunction.Always : StencilTest.Compare, StencilRef: StencilTest.Reference,
            Blend: blend, VertexStart: Keep(quads)));
    }

    /// <summary>Keeps a copy of the corners while recording; where they start (-1: not kept).</summary>
    private int Keep(ReadOnlySpan<WorldVertex> quads)
    {
        if (!Recording || _vertices.Count + quads.Length > MaxKeptVertices) return -1;
        int start = _vertices.Count;
        foreach (var v in quads) _vertices.Add(v);
        return start;
    }

    public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass)
    {
        BlitCount++;
        Add(new RenderRecord(RenderStep.Blit, RenderPipeline.CurrentCamera?.SceneObject?.Name ?? "", NameOf(source), source?.Width ?? Screen.Width, source?.Height ?? Screen.Height,
            NameOf(destination), destination?.Width ?? Screen.Width, destination?.Height ?? Screen.Height, material?.ShaderName, pass));
    }

    /// <summary>The stencil test set last (compare function, reference).</summary>
    public (CompareFunction Compare, int Reference) StencilTest { get; private set; } = (CompareFunction.Always, 0);

    /// <summary>The lighting set last.</summary>
    public SceneLighting Lighting { get; private set; }

    private string _shadowMap;

    public void SetStencilTest(CompareFunction compare, int reference)
    {
        if (StencilTest == (compare, reference)) return;
        StencilTest = (compare, reference);
        Add(new RenderRecord(RenderStep.StencilTest, _camera, null, 0, 0, null, 0, 0, null, (int)compare, reference.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void SetLighting(in SceneLighting lighting) => Lighting = lighting;

    public void BeginShadowPass(RenderTexture shadowMap)
    {
        _shadowMap = shadowMap.Name;
        Add(new RenderRecord(RenderStep.ShadowPass, RenderPipeline.CurrentCamera?.SceneObject?.Name ?? "", null, 0, 0, shadowMap.Name, shadowMap.Width, shadowMap.Height, null, -1));
    }

    public void EndShadowPass()
    {
        Add(new RenderRecord(RenderStep.EndShadowPass, RenderPipeline.CurrentCamera?.SceneObject?.Name ?? "", null, 0, 0, _shadowMap, 0, 0, null, -1));
        _shadowMap = null;
    }

    public void DrawMesh(in MeshDraw draw)
    {
        string cull = draw.Cull == CullMode.None ? "none" : "back";
        Add(new RenderRecord(RenderStep.Mesh, RenderPipeline.CurrentCamera?.SceneObject?.Name ?? "", draw.ObjectName, draw.Mesh.VertexCount, draw.SubMesh,
            _shadowMap ?? "camera", 0, 0, draw.Material?.ShaderName ?? MeshRenderer.LitShaderName, _shadowMap is null ? 0 : 1, cull));
    }

    public void ReleaseMesh(Mesh mesh) { }

    public bool ReadPixels(RenderTexture target, byte[] rgba)
    {
        Array.Clear(rgba);
        Add(new RenderRecord(RenderStep.ReadPixels, _camera, null, 0, 0, NameOf(target), target.Width, target.Height, null, -1));
        return true;
    }

    private static string NameOf(RenderTexture t) => t is null ? "screen" : t.Name;

    private void Add(in RenderRecord r)
    {
        if (!Recording) return;
        if (_records.Count >= MaxRecords) _records.RemoveAt(0);
        _records.Add(r);
    }
}
