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
        MeshVertex q0 = default, q1 = default, q2 = default, q3 = default;
        int quads = vh.VertexCount / 4;
        for (int k = 0; k < quads; k++)
        {
            int i = 4 * k;
            vh.GetVertex(ref q0, i); vh.GetVertex(ref q1, i + 1); vh.GetVertex(ref q2, i + 2); vh.GetVertex(ref q3, i + 3);
            var c = (q0.position + q2.position) * 0.5f;
            float a = 1.5707964f - spaceCoff * c.X / r;
            float degrees = a * 180f / 3.1415927f - 90f;
            var m = Matrix4x4.CreateTranslation(-c)
                * Matrix4x4.CreateRotationZ(degrees * 0.017453292f)
                * Matrix4x4.CreateTranslation(r * MathF.Cos(a), r * MathF.Sin(a), 0);
            Place(ref q0, m, r, c.Y); Place(ref q1, m, r, c.Y); Place(ref q2, m, r, c.Y); Place(ref q3, m, r, c.Y);
            vh.SetVertex(q0, i); vh.SetVertex(q1, i + 1); vh.SetVertex(q2, i + 2); vh.SetVertex(q3, i + 3);
        }
    }

    private static void Place(ref MeshVertex v, in Matrix4x4 m, float r, float cy)
    {
        var p = Vector3.Transform(v.position, m);
        p.Y = p.Y - r + cy;
        v.position = p;
    }
}
