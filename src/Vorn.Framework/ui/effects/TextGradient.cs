using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Whether a <see cref="TextGradient"/> runs over each glyph on its own or over the whole text.</summary>
public enum Whole { Every = 0, Whole = 1 }

/// <summary>The direction of a <see cref="TextGradient"/>: where its first colour sits.</summary>
public enum GradientType { TopToDown = 0, DownToTop = 1, LeftToRight = 2, RightToLeft = 3, LeftSlope = 4, RightSlope = 5 }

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
        bool every = _Whole == Whole.Every;
        var verts = vh.VertexSpan;
        Vector2 min = default, max = default;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var pos = ref verts[i].position;
            var p = new Vector2(pos.X, pos.Y);
            if (i == 0 || every && (i & 3) == 0) { min = p; max = p; }
            else { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            if (every && (i & 3) == 3)
                for (int j = i; j >= i - 3; j--) SettingVertexColor(ref verts[j], min, max);
        }
        if (every) return;
        for (int i = 0; i < verts.Length; i++) SettingVertexColor(ref verts[i], min, max);
    }

    /// <summary>Gives the vertex the gradient's colour at its place between the bounds' corners.</summary>
    public void SettingVertexColor(ref MeshVertex vertex, Vector2 min, Vector2 max)
    {
        float width = max.X - min.X, height = max.Y - min.Y;
        float x = vertex.position.X, y = vertex.position.Y;
        float t = _GradientType switch
        {
            GradientType.TopToDown => (max.Y - y) / height,
            GradientType.DownToTop => (y - min.Y) / height,
            GradientType.LeftToRight => (x - min.X) / width,
            GradientType.RightToLeft => (max.X - x) / width,
            GradientType.LeftSlope => ((max.Y - y) + (x - min.X)) / (width + height),
            GradientType.RightSlope => ((max.Y - y) + (max.X - x)) / (width + height),
            _ => 0,
        };
        var a = OneColor; var b = TwoColor;
        vertex.color = new Color32(
            ToByte(a.r + t * (b.r - a.r)), ToByte(a.g + t * (b.g - a.g)),
            ToByte(a.b + t * (b.b - a.b)), ToByte(a.a + t * (b.a - a.a)));
    }

    /// <summary>0 for a negative (or undefined) channel, else 255 × min(c, 1) rounded with halves to even.</summary>
    private static byte ToByte(float c) => c >= 0 ? (byte)MathF.Round(255 * MathF.Min(c, 1)) : (byte)0; // Round: halves to even
}
