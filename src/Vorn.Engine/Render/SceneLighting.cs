using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The light a camera's meshes are drawn with: the light's direction of travel and colour (times its
/// intensity), the ambient light, and the shadow map (null: no shadows) with the light's world-to-clip
/// matrix it was drawn with and how dark its shadows are.
/// </summary>
public readonly record struct SceneLighting(Vector3 Direction, Color LightColor, Color Ambient, RenderTexture ShadowMap,
    Matrix4x4 LightViewProjection, float ShadowStrength);
