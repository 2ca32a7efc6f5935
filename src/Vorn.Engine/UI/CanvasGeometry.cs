namespace Vorn.Engine.UI;

/// <summary>
/// What one canvas draws: its vertices (three per triangle, in drawing order) and the batches that cut
/// them into draw calls. The ranges of vertices written since a renderer last took them are kept (a few
/// apart, so a change in two distant places sends only those two; past that many, one range covers them
/// all), so a renderer that keeps the vertices on the GPU uploads only what changed.
/// </summary>
public sealed class CanvasGeometry
{
    private const int MaxRanges = 8;
    private readonly int[] _from = new int[MaxRanges], _to = new int[MaxRanges];
    private int _ranges;

    internal DrawVertex[] vertexStore = new DrawVertex[1024];
    internal UiBatch[] batchStore = new UiBatch[16];

    public int VertexCount { get; internal set; }
    public int BatchCount { get; internal set; }
    public ReadOnlySpan<DrawVertex> Vertices => vertexStore.AsSpan(0, VertexCount);
    public ReadOnlySpan<UiBatch> Batches => batchStore.AsSpan(0, BatchCount);

    /// <summary>Notes that vertices [from, to) were written.</summary>
    internal void MarkChanged(int from, int to)
    {
        if (to <= from) return;
        for (int i = 0; i < _ranges; i++)
        {
            if (from > _to[i] || to < _from[i]) continue; // apart
            _from[i] = Math.Min(_from[i], from);
            _to[i] = Math.Max(_to[i], to);
            return;
        }
        if (_ranges == MaxRanges)
        {
            for (int i = 0; i < _ranges; i++) { from = Math.Min(from, _from[i]); to = Math.Max(to, _to[i]); }
            _ranges = 0;
        }
        _from[_ranges] = from;
        _to[_ranges++] = to;
    }

    /// <summary>Takes one range of vertices written since they were last taken, clamped to the current count; false when none is left.</summary>
    public bool TakeChange(out int start, out int count)
    {
        while (_ranges > 0)
        {
            _ranges--;
            int from = _from[_ranges], to = Math.Min(_to[_ranges], VertexCount);
            if (to > from) { start = from; count = to - from; return true; }
        }
        start = count = 0;
        return false;
    }

    /// <summary>Forgets the ranges written so far (a renderer that sends everything anyway).</summary>
    public void ClearChanges() => _ranges = 0;
}
