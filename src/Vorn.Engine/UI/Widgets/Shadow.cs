using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>A drop shadow: a copy of the mesh drawn first, moved by <see cref="EffectDistance"/> and coloured <see cref="EffectColor"/>.</summary>
public class Shadow : MeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    /// <summary>The shadow's colour.</summary>
    public Color EffectColor { get => _color; set { _color = value; Changed(); } }
    /// <summary>The shadow's offset from the graphic.</summary>
    public Vector2 EffectDistance { get => _distance; set { _distance = value; Changed(); } }
    /// <summary>Whether the shadow's alpha follows the graphic's.</summary>
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Changed(); } }

    protected override void Apply(VertexList vh)
        => vh.PrependCopyOfLast(vh.VertexCount, vh.IndexCount, _distance, _color, _useGraphicAlpha);
}
