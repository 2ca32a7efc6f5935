using System.Numerics;

namespace Vorn.Engine;

/// <summary>One sub-mesh to draw: the mesh, its slot, where it is, what sees it and with which material.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Matrix4x4 Model, Matrix4x4 ViewProjection, Material Material,
    string ObjectName, CullMode Cull, bool ReceiveShadows);
