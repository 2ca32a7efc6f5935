using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, colour and four texture-coordinate sets.</summary>
public struct MeshVertex
{
    /// <summary>The position in the graphic's local space.</summary>
    public Vector3 Position;
    /// <summary>The normal.</summary>
    public Vector3 Normal;
    /// <summary>The tangent.</summary>
    public Vector4 Tangent;
    /// <summary>The vertex colour.</summary>
    public Color32 Color;
    /// <summary>Texture coordinates of the graphic's texture.</summary>
    public Vector4 Uv0;
    /// <summary>Texture-coordinate set 1 (reaches shaders where the canvas passes it).</summary>
    public Vector4 Uv1;
    /// <summary>Texture-coordinate set 2 (reaches shaders where the canvas passes it).</summary>
    public Vector4 Uv2;
    /// <summary>Texture-coordinate set 3 (reaches shaders where the canvas passes it).</summary>
    public Vector4 Uv3;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static MeshVertex Default => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color32.White,
    };
}
