using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Bends a line of text onto a circle of <see cref="radius"/> whose top is at each glyph's own centre
/// height: a glyph centred at x = 0 stays where it is, the others are turned and placed along the arc in
/// proportion to <see cref="spaceCoff"/> times their x. A changed value shows at the text's next rebuild.
/// </summary>
public sealed class CircleText : Component, IMeshEffect
{
    /// <summary>The circle's radius in local units (100 by default; 0 leaves the text straight).</summary>
    public int radius = 100;
    /// <summary>How far along the arc a glyph goes per unit of its x (1 by default).</summary>
    public float spaceCoff = 1f;

    /// <summary>Turns every glyph quad about its centre and moves it onto the circle.</summary>
    public void ModifyMesh(VertexList vh)
    {
        if (!IsActiveAndEnabled || radius == 0) return;
        float r = radius;
        var verts = vh.VertexSpan;
        int quads = verts.Length / 4;
        for (int k = 0; k < quads; k++)
        {
            var quad = verts.Slice(4 * k, 4);
            var c = (quad[0].Position + quad[2].Position) * 0.5f;
            float a = 1.5707964f - spaceCoff * c.X / r;
            float degrees = a * 180f / 3.1415927f - 90f;
            var (sin, cos) = MathF.SinCos(degrees * 0.017453292f);
            // Move the glyph's centre to the origin, turn it about z, move it onto the circle, then down by
            // the radius to the glyph's own centre height.
            float tx = r * MathF.Cos(a), ty = r * MathF.Sin(a) - r + c.Y;
            for (int i = 0; i < 4; i++)
            {
                ref var p = ref quad[i].Position;
                float x = p.X - c.X, y = p.Y - c.Y;
                p = new Vector3(x * cos - y * sin + tx, x * sin + y * cos + ty, p.Z - c.Z);
            }
        }
    }
}
