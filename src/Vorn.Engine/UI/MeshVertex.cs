using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, colour and four texture-coordinate sets.</summary>
public struct MeshVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    public static MeshVertex Default => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color32.White,
    };
}
