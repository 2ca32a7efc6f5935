using System.Numerics;

namespace Vorn.Engine.UI;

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
