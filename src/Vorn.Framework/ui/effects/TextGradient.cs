using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Recolours a text with a two-colour gradient, per glyph quad or across all its vertices. The gradient's
/// colour replaces each vertex colour, alpha included. A changed value shows at the text's next rebuild.
/// </summary>
public sealed class TextGradient : Component, IMeshEffect
{
    /// <summary>The colour at the start side of the gradient (white by default).</summary>
    public Color OneColor = Color.White;
    /// <summary>The colour at the end side of the gradient (black by default).</summary>
    public Color TwoColor = Color.Black;
    /// <summary>The gradient per glyph (Every, 0) or across the whole text (Whole, 1).</summary>
    public Whole _Whole = Whole.Every;
    /// <summary>The direction: TopToDown 0, DownToTop 1, LeftToRight 2, RightToLeft 3, LeftSlope 4, RightSlope 5.</summary>
    public GradientType _GradientType = GradientType.TopToDown;

    /// <summary>Colours the vertices between the bounds of each glyph, or of the whole text.</summary>
    public void ModifyMesh(VertexList vh)
    {
        if (!IsActiveAndEnabled) return;
        var verts = vh.VertexSpan;
        if (_Whole == Whole.Whole)
        {
            Colour(verts, verts);
            return;
        }
        // Per glyph: the bounds of each whole quad; a trailing part of a quad keeps its colours.
        for (int k = 0; k + 4 <= verts.Length; k += 4)
        {
            var quad = verts.Slice(k, 4);
            Colour(quad, quad);
        }
    }

    /// <summary>Gives the vertex the gradient's colour at its place between the bounds' corners.</summary>
    public void SettingVertexColor(ref MeshVertex vertex, Vector2 min, Vector2 max) => Colour(new Span<MeshVertex>(ref vertex), min, max);

    private void Colour(Span<MeshVertex> verts, ReadOnlySpan<MeshVertex> boundsOf)
    {
        if (boundsOf.IsEmpty) return;
        var min = new Vector2(boundsOf[0].Position.X, boundsOf[0].Position.Y);
        var max = min;
        for (int i = 1; i < boundsOf.Length; i++)
        {
            var p = new Vector2(boundsOf[i].Position.X, boundsOf[i].Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Colour(verts, min, max);
    }

    private void Colour(Span<MeshVertex> verts, Vector2 min, Vector2 max)
    {
        float width = max.X - min.X, height = max.Y - min.Y;
        var one = new Vector4(OneColor.R, OneColor.G, OneColor.B, OneColor.A);
        var span = new Vector4(TwoColor.R, TwoColor.G, TwoColor.B, TwoColor.A) - one;
        var type = _GradientType;
        for (int i = 0; i < verts.Length; i++)
        {
            ref var v = ref verts[i];
            float x = v.Position.X, y = v.Position.Y;
            float t = type switch
            {
                GradientType.TopToDown => (max.Y - y) / height,
                GradientType.DownToTop => (y - min.Y) / height,
                GradientType.LeftToRight => (x - min.X) / width,
                GradientType.RightToLeft => (max.X - x) / width,
                GradientType.LeftSlope => ((max.Y - y) + (x - min.X)) / (width + height),
                GradientType.RightSlope => ((max.Y - y) + (max.X - x)) / (width + height),
                _ => 0,
            };
            var c = one + t * span; // each channel: one + t × (two − one), t not clamped
            v.Color = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
        }
    }

    /// <summary>0 for a negative (or undefined) channel, else 255 × min(c, 1) rounded with halves to even.</summary>
    private static byte ToByte(float c) => c >= 0 ? (byte)MathF.Round(255 * MathF.Min(c, 1)) : (byte)0; // Round: halves to even
}
