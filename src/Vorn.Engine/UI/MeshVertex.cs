using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, colour and four texture-coordinate sets.</summary>
public struct MeshVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    public static MeshVertex Default => new()
    {
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = Color32.White,
    };
}
