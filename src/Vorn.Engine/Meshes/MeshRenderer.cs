namespace Vorn.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> lit by the scene's light, with depth test and back faces culled, one
/// material slot per sub-mesh (default shader "Vorn/Lit": colour "_Color", texture "_MainTex"). It casts
/// shadows as its <see cref="Renderer.ShadowCastingMode"/> says and shows the shadows of others when it
/// <see cref="Renderer.ReceiveShadows"/>. Kinds that move their mesh's vertices derive from it.
/// </summary>
public class MeshRenderer : Renderer
{
    /// <summary>The shader a mesh renderer without a material draws with.</summary>
    public const string LitShaderName = "Vorn/Lit";

    /// <summary>The mesh drawn (none: nothing is drawn).</summary>
    public Mesh Mesh;

    protected override string DefaultShaderName => LitShaderName;

    protected internal override void OnEnabled() => MeshDrawing.Add(this);
    protected internal override void OnDisabled() => MeshDrawing.Remove(this);

    /// <summary>The box around the mesh in the world (an empty box at the object when it has no mesh).</summary>
    public Bounds WorldBounds => IsAlive(Mesh) ? Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
