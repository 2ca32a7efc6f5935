using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The device's side of the render pipeline: render targets on the GPU, cameras beginning and ending
/// their drawing, full-target blits through a shader pass, read-back of pixels. The window device draws
/// through raylib and rlgl; the headless device records every call so tests can check the passes.
/// A null target stands for the screen.
/// </summary>
public interface IRenderBackend
{
    /// <summary>The largest texture side the GPU takes.</summary>
    int MaxTextureSize { get; }

    /// <summary>Whether 16-bit float colour targets can be made.</summary>
    bool SupportsHdr { get; }

    /// <summary>Makes the GPU copy of a render texture (its description is final).</summary>
    void CreateTarget(RenderTexture target);

    /// <summary>Frees a render texture's GPU copy.</summary>
    void ReleaseTarget(RenderTexture target);

    /// <summary>Starts drawing a camera into a target (null: the screen) within a pixel rectangle, clearing as asked.</summary>
    void BeginCamera(Camera camera, RenderTexture target, RectInt viewport, bool clearColor, bool clearDepth, Color background);

    /// <summary>Ends the camera begun last.</summary>
    void EndCamera();

    /// <summary>Draws a solid quad (world corners, seen through the camera being drawn): the scene stand-in until world renderers draw.</summary>
    void DrawQuad(in Matrix4x4 viewProjection, in Matrix4x4 model, Color color);

    /// <summary>
    /// The stencil test for what is drawn next in this camera, against the values sprite masks wrote:
    /// 3 draws where the stencil equals <paramref name="reference"/>, 6 where it does not, 8 or 0 always
    /// (the other compare functions of the same numbering work too). Each camera starts with no test.
    /// </summary>
    void SetStencilTest(CompareFunction compare, int reference);

    /// <summary>
    /// Writes <paramref name="stencilId"/> into the stencil where the quads' texture alpha is above
    /// <paramref name="alphaCutoff"/>, drawing no colour (a sprite mask).
    /// </summary>
    void WriteStencilMask(in Matrix4x4 viewProjection, Texture2D texture, float alphaCutoff, int stencilId, ReadOnlySpan<WorldVertex> quads);

    /// <summary>
    /// Draws quads (four corners each) with one texture in one draw call, through the material's shader
    /// (null or not compiling: the built-in unlit one), blended as asked, under the current stencil test.
    /// </summary>
    void DrawWorldQuads(in Matrix4x4 viewProjection, Texture2D texture, Material material, WorldBlend blend, ReadOnlySpan<WorldVertex> quads);

    /// <summary>Copies <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen), through a material's pass or plainly.</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material material, int pass);

    /// <summary>The light the meshes of the camera being drawn are lit with (set before its shadow pass and colour pass).</summary>
    void SetLighting(in SceneLighting lighting);

    /// <summary>Starts drawing depth from the light's side into a shadow map (cleared to far away).</summary>
    void BeginShadowPass(RenderTexture shadowMap);

    /// <summary>Ends the shadow pass begun last.</summary>
    void EndShadowPass();

    /// <summary>Draws one sub-mesh: into the shadow map during a shadow pass, else lit into the camera's target.</summary>
    void DrawMesh(in MeshDraw draw);

    /// <summary>Frees a mesh's GPU copy.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Reads a target's pixels (RGBA, rows from the top) into <paramref name="rgba"/>; false when it cannot.</summary>
    bool ReadPixels(RenderTexture target, byte[] rgba);
}
