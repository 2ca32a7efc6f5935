using System.Numerics;
using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>Which faces of a mesh are left out when it is drawn.</summary>
public enum CullMode { Back = 0, None = 1 }

/// <summary>One sub-mesh to draw: the mesh, its slot, where it is, what sees it and with which material.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Matrix4x4 Model, Matrix4x4 ViewProjection, Material Material,
    string ObjectName, CullMode Cull, bool ReceiveShadows);

/// <summary>
/// The light a camera's meshes are drawn with: the light's direction of travel and colour (times its
/// intensity), the ambient light, and the shadow map (null: no shadows) with the light's world-to-clip
/// matrix it was drawn with and how dark its shadows are.
/// </summary>
public readonly record struct SceneLighting(Vector3 Direction, Color LightColor, Color Ambient, RenderTexture ShadowMap,
    Matrix4x4 LightViewProjection, float ShadowStrength);
