using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>Base of the mesh effects on a graphic: changing a value rebuilds the graphic's mesh; a disabled effect leaves the mesh alone.</summary>
public abstract class MeshEffect : Component, IMeshEffect
{
    protected Graphic graphic => GetComponent<Graphic>();

    protected void Changed() => graphic?.SetMeshDirty();

    protected internal override void OnEnabled() => Changed();
    protected internal override void OnDisabled() => Changed();

    public void ModifyMesh(VertexList vh)
    {
        if (!IsActiveAndEnabled) return;
        Apply(vh);
    }

    protected abstract void Apply(VertexList vh);
}

/// <summary>A drop shadow: a copy of the mesh drawn first, moved by <see cref="EffectDistance"/> and coloured <see cref="EffectColor"/>.</summary>
public class Shadow : MeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _color; set { _color = value; Changed(); } }
    public Vector2 EffectDistance { get => _distance; set { _distance = value; Changed(); } }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Changed(); } }

    protected override void Apply(VertexList vh)
        => vh.PrependCopyOfLast(vh.VertexCount, vh.IndexCount, _distance, _color, _useGraphicAlpha);
}

/// <summary>An outline: four copies of the mesh drawn first, moved diagonally by <see cref="Shadow.EffectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    protected override void Apply(VertexList vh)
    {
        int v = vh.VertexCount, i = vh.IndexCount;
        var d = EffectDistance;
        vh.PrependCopyOfLast(v, i, new Vector2(d.X, d.Y), EffectColor, UseGraphicAlpha);
        vh.PrependCopyOfLast(v, i, new Vector2(d.X, -d.Y), EffectColor, UseGraphicAlpha);
        vh.PrependCopyOfLast(v, i, new Vector2(-d.X, d.Y), EffectColor, UseGraphicAlpha);
        vh.PrependCopyOfLast(v, i, new Vector2(-d.X, -d.Y), EffectColor, UseGraphicAlpha);
    }
}
