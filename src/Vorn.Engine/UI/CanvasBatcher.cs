using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Turns one canvas's graphics into draw batches. Every layout step it walks the canvas's tree in
/// drawing order, rebuilds the meshes that asked for it and compares what it finds with the last walk;
/// only a difference (a mesh, a place, a tint, a mask, the order) re-batches. Re-batching projects the
/// vertices onto the screen, clips them to their masks, and reorders elements so that those sharing a
/// texture and material are drawn together wherever no other element overlaps between them.
/// An unchanged frame allocates nothing.
/// </summary>
internal sealed class CanvasBatcher
{
    private struct Entry
    {
        public Graphic Graphic;
        public int MeshVersion;
        public Matrix4x4 Matrix;
        public Color32 Tint;
        public Rect Clip;
        public bool Clipped;
        public Texture2D Texture;
        public Material Material;
        // Filled by re-batching.
        public int Start, Count, Key, Depth;
        public Rect Bounds;
    }

    private const int CellSize = 64;
    private static readonly Rect NoClip = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    private readonly Canvas _canvas;
    private Entry[] _entries = new Entry[64];
    private int _count;
    private bool _changed;
    private DrawVertex[] _scratch = new DrawVertex[256];
    private DrawVertex[] _temp = new DrawVertex[1024];
    private int _tempCount;
    private DrawVertex[] _verts = new DrawVertex[1024];
    private int _vertCount;
    private UiBatch[] _batches = new UiBatch[16];
    private int _batchCount;
    private long[] _sortKeys = new long[64];
    private readonly List<(Texture2D, Material)> _keys = new(8);
    private int[] _cellHead = [];
    private int[] _nodeEntry = new int[256], _nodeNext = new int[256];
    private int _nodeCount;
    private Matrix4x4 _lastView;
    private int _lastW, _lastH;

    public CanvasBatcher(Canvas canvas) => _canvas = canvas;

    public int BatchCount => _batchCount;
    public int ElementCount => _count;
    public ReadOnlySpan<UiBatch> Batches => _batches.AsSpan(0, _batchCount);
    public ReadOnlySpan<DrawVertex> Vertices => _verts.AsSpan(0, _vertCount);

    /// <summary>Number of re-batches so far (tests and benchmarks watch it).</summary>
    public int RebatchCount { get; private set; }

    /// <summary>Walks the canvas; re-batches when anything differs from the last walk or <paramref name="force"/> is set.</summary>
    public void Update(bool force)
    {
        _changed = force;
        int before = _count;
        _count = 0;
        var cam = _canvas.EventCamera;
        var view = cam is null ? Matrix4x4.Identity : cam.Transform.LocalToWorldMatrix;
        if (view != _lastView || Screen.Width != _lastW || Screen.Height != _lastH)
        {
            _changed = true; _lastView = view; _lastW = Screen.Width; _lastH = Screen.Height;
        }
        Walk(_canvas.Transform, NoClip, false);
        if (_count != before) _changed = true;
        for (int i = _count; i < before; i++) { _entries[i].Graphic?.ClearHit(); _entries[i] = default; }
        if (_changed) Rebatch();
    }

    private void Walk(Transform t, Rect clip, bool clipped)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        Graphic graphic = null;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectMask m && m.Enabled)
            {
                clip = clipped ? Intersect(clip, m.ScreenRect(_canvas)) : m.ScreenRect(_canvas);
                clipped = true;
            }
            else if (graphic is null && c is Graphic g && g.Enabled && !g.IsDestroyed) graphic = g;
        }
        if (graphic is not null) AddEntry(graphic, clip, clipped);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), clip, clipped);
    }

    private void AddEntry(Graphic g, Rect clip, bool clipped)
    {
        g.RebuildIfNeeded();
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[_count++];
        var m = g.Transform.LocalToWorldMatrix;
        var tex = g.DrawnTexture;
        var mat = g.Material;
        if (!ReferenceEquals(e.Graphic, g) || e.MeshVersion != g.MeshVersion || e.Matrix != m || e.Tint != g.Tint
            || e.Clipped != clipped || (clipped && e.Clip != clip) || !ReferenceEquals(e.Texture, tex) || !ReferenceEquals(e.Material, mat))
        {
            _changed = true;
            e.Graphic = g; e.MeshVersion = g.MeshVersion; e.Matrix = m; e.Tint = g.Tint;
            e.Clip = clip; e.Clipped = clipped; e.Texture = tex; e.Material = mat;
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Rebatch()
    {
        RebatchCount++;
        _tempCount = 0;
        _keys.Clear();
        for (int i = 0; i < _count; i++) Project(ref _entries[i]);
        AssignDepths();
        if (_sortKeys.Length < _count) _sortKeys = new long[_entries.Length];
        for (int i = 0; i < _count; i++)
            _sortKeys[i] = ((long)_entries[i].Depth << 42) | ((long)_entries[i].Key << 21) | (long)i;
        Array.Sort(_sortKeys, 0, _count);
        _vertCount = 0;
        _batchCount = 0;
        if (_verts.Length < _tempCount) _verts = new DrawVertex[Math.Max(_tempCount, _verts.Length * 2)];
        int lastKey = -1;
        for (int k = 0; k < _count; k++)
        {
            ref var e = ref _entries[(int)(_sortKeys[k] & 0x1FFFFF)];
            if (e.Count == 0) continue;
            Array.Copy(_temp, e.Start, _verts, _vertCount, e.Count);
            if (e.Key == lastKey) _batches[_batchCount - 1] = _batches[_batchCount - 1] with { Count = _batches[_batchCount - 1].Count + e.Count };
            else
            {
                if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
                _batches[_batchCount++] = new UiBatch(e.Texture, e.Material, _vertCount, e.Count);
                lastKey = e.Key;
            }
            _vertCount += e.Count;
        }
    }

    /// <summary>Projects one graphic's triangles onto the screen, clipped, into the scratch list; records its hit area.</summary>
    private void Project(ref Entry e)
    {
        var g = e.Graphic;
        var verts = g.Mesh.Vertices;
        var idx = g.Mesh.Indices;
        if (_scratch.Length < verts.Length) _scratch = new DrawVertex[Math.Max(verts.Length, _scratch.Length * 2)];
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var s = _canvas.WorldToScreen(Vector3.Transform(v.position, e.Matrix));
            _scratch[i] = new DrawVertex { x = s.X, y = s.Y, u = v.uv0.X, v = v.uv0.Y, color = Color32.Multiply(v.color, e.Tint) };
        }
        e.Start = _tempCount;
        e.Key = KeyOf(e.Texture, e.Material);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<DrawVertex> poly = stackalloc DrawVertex[16];
        Span<DrawVertex> tmp = stackalloc DrawVertex[16];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            ref var va = ref _scratch[a]; ref var vb = ref _scratch[b]; ref var vc = ref _scratch[c];
            if (!e.Clipped || (Inside(e.Clip, va) && Inside(e.Clip, vb) && Inside(e.Clip, vc)))
            {
                Emit(va); Emit(vb); Emit(vc);
            }
            else
            {
                poly[0] = va; poly[1] = vb; poly[2] = vc;
                int n = ClipPolygon(poly, 3, tmp, e.Clip);
                for (int i = 1; i + 1 < n; i++) { Emit(poly[0]); Emit(poly[i]); Emit(poly[i + 1]); }
            }
        }
        e.Count = _tempCount - e.Start;
        for (int i = e.Start; i < _tempCount; i++)
        {
            ref var v = ref _temp[i];
            x0 = Math.Min(x0, v.x); y0 = Math.Min(y0, v.y); x1 = Math.Max(x1, v.x); y1 = Math.Max(y1, v.y);
        }
        e.Bounds = e.Count > 0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
        // The hit area: the rectangle's corners as the screen sees them, inside the masks.
        var rt = g.RectTransform;
        if (rt is null) { g.ClearHit(); return; }
        var r = rt.Rect;
        g.SetHit(_canvas,
            _canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), e.Matrix)),
            _canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), e.Matrix)),
            _canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), e.Matrix)),
            _canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), e.Matrix)),
            e.Clipped, e.Clip);
    }

    private void Emit(in DrawVertex v)
    {
        if (_tempCount == _temp.Length) Array.Resize(ref _temp, _temp.Length * 2);
        _temp[_tempCount++] = v;
    }

    private static bool Inside(Rect r, in DrawVertex v) => v.x >= r.XMin && v.x <= r.XMax && v.y >= r.YMin && v.y <= r.YMax;

    /// <summary>Clips a convex polygon against the rectangle's four edges; the result is in <paramref name="poly"/>.</summary>
    private static int ClipPolygon(Span<DrawVertex> poly, int n, Span<DrawVertex> tmp, Rect r)
    {
        n = ClipEdge(poly, n, tmp, 0, r.XMin, true); Copy(tmp, poly, n);
        n = ClipEdge(poly, n, tmp, 0, r.XMax, false); Copy(tmp, poly, n);
        n = ClipEdge(poly, n, tmp, 1, r.YMin, true); Copy(tmp, poly, n);
        n = ClipEdge(poly, n, tmp, 1, r.YMax, false); Copy(tmp, poly, n);
        return n;

        static void Copy(Span<DrawVertex> from, Span<DrawVertex> to, int n) => from[..n].CopyTo(to);
    }

    private static int ClipEdge(Span<DrawVertex> src, int n, Span<DrawVertex> dst, int axis, float bound, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n && m < dst.Length - 1; i++)
        {
            ref var a = ref src[i];
            ref var b = ref src[(i + 1) % n];
            float da = (axis == 0 ? a.x : a.y) - bound, db = (axis == 0 ? b.x : b.y) - bound;
            if (!keepAbove) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (ina) dst[m++] = a;
            if (ina != inb) dst[m++] = DrawVertex.Lerp(a, b, da / (da - db));
        }
        return m;
    }

    private int KeyOf(Texture2D tex, Material mat)
    {
        for (int i = 0; i < _keys.Count; i++)
            if (ReferenceEquals(_keys[i].Item1, tex) && ReferenceEquals(_keys[i].Item2, mat)) return i;
        _keys.Add((tex, mat));
        return _keys.Count - 1;
    }

    /// <summary>
    /// Depth of each element: the lowest drawing level at or above every earlier element it overlaps, one
    /// higher than those drawn another way. Overlaps are exact (bounding boxes sharing some area); earlier
    /// elements are found through a grid of screen cells, each listing the elements that touch it.
    /// </summary>
    private void AssignDepths()
    {
        int cw = Math.Max(1, (Screen.Width + CellSize - 1) / CellSize), ch = Math.Max(1, (Screen.Height + CellSize - 1) / CellSize);
        int cells = cw * ch;
        if (_cellHead.Length < cells) _cellHead = new int[cells];
        Array.Fill(_cellHead, -1, 0, cells);
        _nodeCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Depth = 0;
            if (e.Count == 0) continue;
            int cx0 = Math.Clamp((int)MathF.Floor(e.Bounds.XMin / CellSize), 0, cw - 1), cx1 = Math.Clamp((int)MathF.Floor(e.Bounds.XMax / CellSize), 0, cw - 1);
            int cy0 = Math.Clamp((int)MathF.Floor(e.Bounds.YMin / CellSize), 0, ch - 1), cy1 = Math.Clamp((int)MathF.Floor(e.Bounds.YMax / CellSize), 0, ch - 1);
            int depth = 0;
            for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
            {
                for (int n = _cellHead[y * cw + x]; n >= 0; n = _nodeNext[n])
                {
                    ref var o = ref _entries[_nodeEntry[n]];
                    if (!Overlap(o.Bounds, e.Bounds)) continue;
                    int need = o.Key == e.Key ? o.Depth : o.Depth + 1;
                    if (need > depth) depth = need;
                }
            }
            e.Depth = depth;
            for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
            {
                if (_nodeCount == _nodeEntry.Length) { Array.Resize(ref _nodeEntry, _nodeCount * 2); Array.Resize(ref _nodeNext, _nodeCount * 2); }
                int c = y * cw + x;
                _nodeEntry[_nodeCount] = i;
                _nodeNext[_nodeCount] = _cellHead[c];
                _cellHead[c] = _nodeCount++;
            }
        }
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public Graphic Raycast(Vector2 screen)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            var g = _entries[i].Graphic;
            if (g is null || !g.raycastTarget || !g.IsActiveAndEnabled) continue;
            if (g.HitTest(screen)) return g;
        }
        return null;
    }

    public void Draw(IUiDrawTarget target)
    {
        var verts = _verts.AsSpan(0, _vertCount);
        for (int i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            target.Draw(b.Texture, b.Material, verts.Slice(b.Start, b.Count));
        }
    }
}
