using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Letter spacing: shifts each glyph of every line sideways by <see cref="Spacing"/> per glyph, so that a
/// left-aligned line grows to the right, a centred one both ways and a right-aligned one to the left. Lines
/// are the text's pieces between line feeds, four vertices per character. A changed value shows at the
/// text's next rebuild.
/// </summary>
public sealed class TextSpacing : Component, IMeshEffect
{
    /// <summary>One line of the text as vertex indices: four vertices for each of its characters.</summary>
    public readonly struct Line
    {
        private readonly int _startVertexIndex, _endVertexIndex, _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _vertexCount = length * 4;
            _endVertexIndex = startVertexIndex + _vertexCount - 1;
        }

        /// <summary>The index of the line's first vertex.</summary>
        public int StartVertexIndex => _startVertexIndex;
        /// <summary>The index of the line's last vertex.</summary>
        public int EndVertexIndex => _endVertexIndex;
        /// <summary>The number of vertices of the line (four per character).</summary>
        public int VertexCount => _vertexCount;
    }

    /// <summary>The extra distance per glyph in local units (1 by default).</summary>
    public float Spacing = 1f;

    /// <summary>Spreads the glyphs of every line by the spacing, keeping the text's horizontal alignment.</summary>
    public void ModifyMesh(VertexList vh)
    {
        if (!IsActiveAndEnabled || vh.VertexCount == 0) return;
        var text = GetComponent<Text>();
        if (text is null)
        {
            Log.Error("Missing Text component");
            return;
        }
        var alignment = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        string s = text.Content;
        int start = 0, pieceStart = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            var line = new Line(start, i - pieceStart);
            Spread(vh, line, alignment);
            start += line.VertexCount;
            pieceStart = i + 1;
        }
    }

    private void Spread(VertexList vh, in Line line, HorizontalAligmentType alignment)
    {
        var v = default(MeshVertex);
        int n = line.VertexCount / 4;
        int last = Math.Min(line.EndVertexIndex, vh.VertexCount - 1);
        for (int j = Math.Max(line.StartVertexIndex, 0); j <= last; j++)
        {
            vh.GetVertex(ref v, j);
            int c = (j - line.StartVertexIndex) / 4;
            v.Position.X += alignment switch
            {
                HorizontalAligmentType.Left => Spacing * c,
                HorizontalAligmentType.Center => (c - (n - 1) * 0.5f) * Spacing,
                _ => Spacing * (c - (n - 1)),
            };
            vh.SetVertex(v, j);
        }
    }
}
