using RlMesh = Raylib_cs.Mesh;

namespace Vorn.Engine;

/// <summary>A mesh's vertex arrays on the GPU and the mesh version they hold.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version;
}
