using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>Any texture over the rectangle, with a chosen part of it (uvRect, in fractions of the texture).</summary>
public sealed class RawImage : Graphic
{
    private Texture2D _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn.</summary>
    public Texture2D Texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetMeshDirty(); } }
    /// <summary>The part of the texture drawn, in texture coordinates (0 to 1).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetMeshDirty(); } }

    public override Texture2D DrawnTexture => IsAlive(_texture) ? _texture : UiSystem.WhiteTexture;

    protected override void FillMesh(VertexList vh)
    {
        if (_texture is not null && !IsAlive(_texture)) return; // unloaded: draws nothing
        AddQuad(vh, DrawRect(), Color, new Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax));
    }
}
