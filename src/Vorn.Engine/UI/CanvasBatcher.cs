using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Turns one canvas's graphics into draw batches, keeping every result it can between frames:
/// <list type="bullet">
/// <item>each graphic's projected triangles and bounds are cached on it (<see cref="ProjectedGraphic"/>) and
/// projected again only when its mesh, place, tint or masks changed;</item>
/// <item>graphics that changed are queued by their own change notices, so a frame walks the canvas's tree
/// only after a change of its structure (activation, order, parents, masks, materials); a clean canvas
/// costs nothing;</item>
/// <item>the drawing order (elements that share a texture and material are drawn together wherever no
/// other element overlaps between them) is worked out again only when bounds or order change in a way the
/// current order no longer fits; otherwise changed vertices are written over their old place.</item>
/// </list>
/// Graphics below a nested canvas belong to that canvas's batcher. An unchanged frame allocates nothing.
/// </summary>
internal sealed class CanvasBatcher
{
    private struct Entry
    {
        public Graphic graphic;
        public Texture2D texture;
        public Material material;
        public Rect clip;
        public bool clipped;
        // Where the drawing order put it.
        public int key, depth, rank, offset, count;
        public Rect bounds;
    }

    private const int CellSize = 64;
    private static readonly Rect NoClip = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    private readonly Canvas _canvas;
    private readonly CanvasGeometry _geometry = new();
    private readonly List<Graphic> _queue = new(32);
    private readonly List<int> _dirty = new(32);
    private readonly List<Canvas> _nested = new(2);
    private readonly List<(Texture2D, Material)> _keys = new(8);
    private Canvas _projector;
    private DrawVertex[] _scratch = new DrawVertex[256];
    private Entry[] _entries = new Entry[64];
    private int _count;
    private int[] _order = new int[64];
    private long[] _sortKeys = new long[64];
    private int[] _cellHead = [];
    private int _cellsWide, _cellsHigh;
    private int[] _nodeEntry = new int[256], _nodeNext = new int[256];
    private int _nodeCount;
    private bool _needSort = true, _needAssemble, _needWalk = true;
    private Rect _outerClip = NoClip;
    private bool _outerClipped;
    private int _viewStamp;
    private Matrix4x4 _lastView;
    private int _lastW, _lastH;
    private AdditionalCanvasShaderChannels _lastChannels;

    public CanvasBatcher(Canvas canvas) => _canvas = canvas;

    public CanvasGeometry Geometry => _geometry;
    public int BatchCount => _geometry.BatchCount;
    public ReadOnlySpan<UiBatch> Batches => _geometry.Batches;
    public ReadOnlySpan<DrawVertex> Vertices => _geometry.Vertices;

    /// <summary>Graphics this canvas draws, in tree order (later ones are in front).</summary>
    public int ElementCount => _count;
    public Graphic ElementAt(int i) => _entries[i].graphic;

    /// <summary>Canvases nested in this one, in tree order: each is batched on its own and drawn over this one.</summary>
    public IReadOnlyList<Canvas> Nested => _nested;

    /// <summary>Updates that changed what the canvas draws (tests and benchmarks watch these).</summary>
    public int RebatchCount { get; private set; }

    /// <summary>Updates that worked out the drawing order again.</summary>
    public int SortCount { get; private set; }

    /// <summary>Tree walks (after structural changes).</summary>
    public int WalkCount { get; private set; }

    /// <summary>Asks for a walk of the tree at the next update.</summary>
    public void MarkStructureChanged() => _needWalk = true;

    /// <summary>A graphic's mesh, tint or place changed: it is looked at again at the next update.</summary>
    public void Enqueue(Graphic g)
    {
        if (g.Queued) return;
        g.Queued = true;
        _queue.Add(g);
    }

    /// <summary>Whether the graphic is one this canvas drew at its last walk.</summary>
    public bool Holds(Graphic g) => (uint)g.BatchSlot < (uint)_count && ReferenceEquals(_entries[g.BatchSlot].graphic, g);

    /// <summary>The masks of the canvas this one is nested in (set by that canvas's walk).</summary>
    internal void SetOuterClip(Rect clip, bool clipped)
    {
        if (clipped == _outerClipped && (!clipped || clip == _outerClip)) return;
        _outerClip = clip;
        _outerClipped = clipped;
        _needWalk = true;
    }

    /// <summary>Brings the batches up to date; <paramref name="walk"/> walks the tree whatever changed.</summary>
    public void Update(bool walk)
    {
        walk |= _needWalk;
        if (walk || _projector is null) _projector = _canvas.RootCanvas;
        var cam = _projector.EventCamera;
        var view = cam is null ? Matrix4x4.Identity : cam.Transform.LocalToWorldMatrix;
        var channels = _canvas.AdditionalShaderChannels;
        if (view != _lastView || Screen.Width != _lastW || Screen.Height != _lastH || channels != _lastChannels)
        {
            _viewStamp++; _lastView = view; _lastW = Screen.Width; _lastH = Screen.Height; _lastChannels = channels;
            walk = true;
            _needSort = true; // the grid of screen cells follows the screen
        }
        if (walk) Walk();
        else if (_queue.Count == 0) return;
        else if (!TakeQueue()) Walk();
        Apply();
    }

    /// <summary>Looks at the queued graphics; false when one is not where the last walk put it (walk instead).</summary>
    private bool TakeQueue()
    {
        bool known = true;
        for (int i = 0; i < _queue.Count; i++)
        {
            var g = _queue[i];
            g.Queued = false;
            if (!known) continue;
            // Live: the lifecycle has it enabled on an active object (its own flag: no walk up the tree).
            if (!Holds(g) || !g.EnabledCalled || g.IsDestroyed) { known = false; continue; }
            Refresh(g.BatchSlot);
        }
        _queue.Clear();
        if (!known) _dirty.Clear();
        return known;
    }

    private void Walk()
    {
        WalkCount++;
        _needWalk = false;
        for (int i = 0; i < _queue.Count; i++) _queue[i].Queued = false;
        _queue.Clear();
        _dirty.Clear();
        _nested.Clear();
        int before = _count;
        _count = 0;
        Walk(_canvas.Transform, _outerClip, _outerClipped);
        if (_count != before) _needSort = true;
        for (int i = _count; i < before; i++)
        {
            var g = _entries[i].graphic;
            if (g is not null && ReferenceEquals(g.Batcher, this) && !Holds(g)) { g.ClearHit(); g.Batcher = null; }
            _entries[i] = default;
        }
    }

    private void Walk(Transform t, Rect clip, bool clipped)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        var comps = so.Components;
        if (!ReferenceEquals(t, _canvas.Transform))
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && nested.Enabled && !nested.IsDestroyed)
                {
                    _nested.Add(nested);
                    nested.Batcher.SetOuterClip(clip, clipped);
                    return;
                }
        Graphic graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectMask m && m.Enabled)
            {
                var r = m.ScreenRect(_projector);
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
            else if (graphic is null && c is Graphic g && g.Enabled && !g.IsDestroyed) graphic = g;
        }
        if (graphic is not null) AddEntry(graphic, clip, clipped);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), clip, clipped);
    }

    private void AddEntry(Graphic g, Rect clip, bool clipped)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        int slot = _count++;
        ref var e = ref _entries[slot];
        if (!ReferenceEquals(e.graphic, g)) { e = default; e.graphic = g; e.key = -1; _needSort = true; }
        e.clip = clip;
        e.clipped = clipped;
        g.Batcher = this;
        g.BatchSlot = slot;
        Refresh(slot);
    }

    /// <summary>Rebuilds the graphic's mesh if asked; notes a new texture or material, and whether it must be projected again.</summary>
    private void Refresh(int slot)
    {
        ref var e = ref _entries[slot];
        var g = e.graphic;
        g.RebuildingCanvas = _canvas;
        try { g.RebuildIfNeeded(); }
        finally { g.RebuildingCanvas = null; }
        var tex = g.DrawnTexture;
        var mat = g.Material;
        if (!ReferenceEquals(tex, e.texture) || !ReferenceEquals(mat, e.material))
        {
            e.texture = tex; e.material = mat;
            _needSort = true;
        }
        var p = g.Projection;
        if (!p.IsCurrent(this, _viewStamp, g.MeshVersion, g.Transform.LocalToWorldMatrix, g.Tint, e.clipped, e.clip)) _dirty.Add(slot);
        else if (p.count != e.count) _needAssemble = true; // projected by another canvas's walk order, say
    }

    /// <summary>Projects what changed, then sorts, re-lays or patches the vertices, whichever is enough.</summary>
    private void Apply()
    {
        bool changed = _needSort || _needAssemble || _dirty.Count > 0;
        for (int k = 0; k < _dirty.Count; k++)
        {
            int slot = _dirty[k];
            ref var e = ref _entries[slot];
            var p = Project(slot);
            if (_needSort) continue;
            if (p.count != e.count) _needAssemble = true;
            if (p.bounds == e.bounds) continue;
            if (e.count == 0 || p.count == 0 || e.key < 0 || !OrderHolds(slot, p.bounds)) { _needSort = true; continue; }
            var was = e.bounds;
            e.bounds = p.bounds;
            AddToGrid(slot, was);
        }
        if (_needSort) Sort();
        else if (_needAssemble) Assemble();
        else
        {
            var store = _geometry.vertexStore;
            for (int k = 0; k < _dirty.Count; k++)
            {
                ref var e = ref _entries[_dirty[k]];
                e.graphic.Projection.vertices.AsSpan(0, e.count).CopyTo(store.AsSpan(e.offset));
                _geometry.MarkChanged(e.offset, e.offset + e.count);
            }
        }
        _dirty.Clear();
        _needSort = _needAssemble = false;
        if (changed) RebatchCount++;
    }

    /// <summary>Projects one graphic's triangles onto the screen, clipped, into its cache; records its hit area.</summary>
    private ProjectedGraphic Project(int slot)
    {
        ref var e = ref _entries[slot];
        var g = e.graphic;
        var p = g.Projection;
        var m = g.Transform.LocalToWorldMatrix;
        p.owner = this; p.viewStamp = _viewStamp; p.meshVersion = g.MeshVersion; p.matrix = m; p.tint = g.Tint;
        p.clip = e.clip; p.clipped = e.clipped;
        p.count = 0;

        var verts = g.Mesh.Vertices;
        var idx = g.Mesh.Indices;
        var tint = g.Tint;
        bool overlay = _projector.EventCamera is null; // world units are screen pixels: no camera to ask
        // The texture-coordinate sets the canvas passes to shaders (read from the mesh the graphic's canvas found it at).
        var channels = _canvas.AdditionalShaderChannels;
        bool uv1 = (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        bool uv2 = (channels & AdditionalCanvasShaderChannels.TexCoord2) != 0;
        bool uv3 = (channels & AdditionalCanvasShaderChannels.TexCoord3) != 0;
        bool tinted = tint != Color32.White;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (!e.clipped && overlay)
        {
            // Unmasked on an overlay: every whole triangle is kept and world x and y are screen pixels, so each
            // corner is projected straight from the mesh into the list, sized once.
            if (p.vertices.Length < idx.Length) p.vertices = new DrawVertex[Math.Max(idx.Length, p.vertices.Length * 2)];
            var output = p.vertices;
            var from = new Corners(m, tint, tinted, uv1, uv2, uv3);
            int count = 0;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                from.Project(in verts[a], ref output[count], ref x0, ref y0, ref x1, ref y1);
                from.Project(in verts[b], ref output[count + 1], ref x0, ref y0, ref x1, ref y1);
                from.Project(in verts[c], ref output[count + 2], ref x0, ref y0, ref x1, ref y1);
                count += 3;
            }
            p.count = count;
        }
        else
        {
            if (_scratch.Length < verts.Length) _scratch = new DrawVertex[Math.Max(verts.Length, _scratch.Length * 2)];
            var screen = _scratch;
            for (int i = 0; i < verts.Length; i++)
            {
                ref readonly var v = ref verts[i];
                var w = Vector3.Transform(v.Position, m);
                var s = overlay ? new Vector2(w.X, w.Y) : _projector.WorldToScreen(w);
                ref var d = ref screen[i];
                d.X = s.X; d.Y = s.Y; d.U = v.Uv0.X; d.V = v.Uv0.Y;
                d.Color = tinted ? Color32.Multiply(v.Color, tint) : v.Color;
                if (uv1) { d.U1 = v.Uv1.X; d.V1 = v.Uv1.Y; } else { d.U1 = 0; d.V1 = 0; }
                if (uv2) { d.U2 = v.Uv2.X; d.V2 = v.Uv2.Y; } else { d.U2 = 0; d.V2 = 0; }
                if (uv3) { d.U3 = v.Uv3.X; d.V3 = v.Uv3.Y; } else { d.U3 = 0; d.V3 = 0; }
            }
            if (!e.clipped)
            {
                // Unmasked: every whole triangle is kept, so the list is sized once and written in place.
                if (p.vertices.Length < idx.Length) p.vertices = new DrawVertex[Math.Max(idx.Length, p.vertices.Length * 2)];
                var output = p.vertices;
                int count = 0;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                    if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                    ref var va = ref screen[a]; ref var vb = ref screen[b]; ref var vc = ref screen[c];
                    output[count] = va; output[count + 1] = vb; output[count + 2] = vc;
                    count += 3;
                    x0 = Math.Min(x0, Math.Min(va.X, Math.Min(vb.X, vc.X))); x1 = Math.Max(x1, Math.Max(va.X, Math.Max(vb.X, vc.X)));
                    y0 = Math.Min(y0, Math.Min(va.Y, Math.Min(vb.Y, vc.Y))); y1 = Math.Max(y1, Math.Max(va.Y, Math.Max(vb.Y, vc.Y)));
                }
                p.count = count;
            }
            else
            {
                Span<DrawVertex> poly = stackalloc DrawVertex[16];
                Span<DrawVertex> tmp = stackalloc DrawVertex[16];
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                    if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                    ref var va = ref screen[a]; ref var vb = ref screen[b]; ref var vc = ref screen[c];
                    if (Inside(e.clip, va) && Inside(e.clip, vb) && Inside(e.clip, vc))
                    {
                        Emit(p, va); Emit(p, vb); Emit(p, vc);
                    }
                    else
                    {
                        poly[0] = va; poly[1] = vb; poly[2] = vc;
                        int n = ClipPolygon(poly, 3, tmp, e.clip);
                        for (int i = 1; i + 1 < n; i++) { Emit(p, poly[0]); Emit(p, poly[i]); Emit(p, poly[i + 1]); }
                    }
                }
                for (int i = 0; i < p.count; i++)
                {
                    ref var v = ref p.vertices[i];
                    x0 = Math.Min(x0, v.X); y0 = Math.Min(y0, v.Y); x1 = Math.Max(x1, v.X); y1 = Math.Max(y1, v.Y);
                }
            }
        }
        p.bounds = p.count > 0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
        // The hit area: the rectangle's corners as the screen sees them, inside the masks.
        var rt = g.RectTransform;
        if (rt is null) { g.ClearHit(); return p; }
        var r = rt.Rect;
        g.SetHit(_canvas,
            _projector.WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m)),
            _projector.WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m)),
            _projector.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m)),
            _projector.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m)),
            e.clipped, e.clip);
        return p;
    }

    /// <summary>How one mesh vertex becomes a drawn one on an overlay canvas: placed, tinted, with the channels asked for.</summary>
    private readonly ref struct Corners(in Matrix4x4 m, Color32 tint, bool tinted, bool uv1, bool uv2, bool uv3)
    {
        private readonly Matrix4x4 _m = m;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Project(in MeshVertex v, ref DrawVertex d, ref float x0, ref float y0, ref float x1, ref float y1)
        {
            var w = Vector3.Transform(v.Position, _m);
            d.X = w.X; d.Y = w.Y;
            d.U = v.Uv0.X; d.V = v.Uv0.Y;
            d.Color = tinted ? Color32.Multiply(v.Color, tint) : v.Color;
            if (uv1) { d.U1 = v.Uv1.X; d.V1 = v.Uv1.Y; } else { d.U1 = 0; d.V1 = 0; }
            if (uv2) { d.U2 = v.Uv2.X; d.V2 = v.Uv2.Y; } else { d.U2 = 0; d.V2 = 0; }
            if (uv3) { d.U3 = v.Uv3.X; d.V3 = v.Uv3.Y; } else { d.U3 = 0; d.V3 = 0; }
            x0 = Math.Min(x0, w.X); x1 = Math.Max(x1, w.X); y0 = Math.Min(y0, w.Y); y1 = Math.Max(y1, w.Y);
        }
    }

    private static void Emit(ProjectedGraphic p, in DrawVertex v)
    {
        if (p.count == p.vertices.Length) Array.Resize(ref p.vertices, p.vertices.Length * 2);
        p.vertices[p.count++] = v;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool Inside(Rect r, in DrawVertex v) => v.X >= r.XMin && v.X <= r.XMax && v.Y >= r.YMin && v.Y <= r.YMax;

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
            float da = (axis == 0 ? a.X : a.Y) - bound, db = (axis == 0 ? b.X : b.Y) - bound;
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

    /// <summary>Works out the drawing order again from every element's cached bounds, then lays out the vertices.</summary>
    private void Sort()
    {
        SortCount++;
        _keys.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var p = e.graphic.Projection;
            e.key = KeyOf(e.texture, e.material);
            e.count = p.count;
            e.bounds = p.bounds;
        }
        AssignDepths();
        if (_sortKeys.Length < _count) _sortKeys = new long[_entries.Length];
        if (_order.Length < _count) _order = new int[_entries.Length];
        for (int i = 0; i < _count; i++)
            _sortKeys[i] = ((long)_entries[i].depth << 42) | ((long)_entries[i].key << 21) | (long)i;
        Array.Sort(_sortKeys, 0, _count);
        for (int k = 0; k < _count; k++)
        {
            int slot = (int)(_sortKeys[k] & 0x1FFFFF);
            _order[k] = slot;
            _entries[slot].rank = k;
        }
        Assemble();
    }

    /// <summary>Copies every element's cached vertices into the canvas's list in the drawing order, and cuts the batches.</summary>
    private void Assemble()
    {
        int total = 0;
        for (int k = 0; k < _count; k++) total += _entries[_order[k]].graphic.Projection.count;
        if (_geometry.vertexStore.Length < total) _geometry.vertexStore = new DrawVertex[Math.Max(total, _geometry.vertexStore.Length * 2)];
        var store = _geometry.vertexStore;
        int at = 0, batches = 0, lastKey = -1;
        for (int k = 0; k < _count; k++)
        {
            ref var e = ref _entries[_order[k]];
            var p = e.graphic.Projection;
            e.offset = at;
            e.count = p.count;
            if (e.count == 0) continue;
            p.vertices.AsSpan(0, e.count).CopyTo(store.AsSpan(at));
            if (e.key == lastKey) _geometry.batchStore[batches - 1] = _geometry.batchStore[batches - 1] with { Count = _geometry.batchStore[batches - 1].Count + e.count };
            else
            {
                if (batches == _geometry.batchStore.Length) Array.Resize(ref _geometry.batchStore, batches * 2);
                _geometry.batchStore[batches++] = new UiBatch(e.texture, e.material, at, e.count);
                lastKey = e.key;
            }
            at += e.count;
        }
        _geometry.VertexCount = at;
        _geometry.BatchCount = batches;
        _geometry.MarkChanged(0, at);
    }

    /// <summary>
    /// Depth of each element: the lowest drawing level at or above every earlier element it overlaps, one
    /// higher than those drawn another way. Overlaps are exact (bounding boxes sharing some area); earlier
    /// elements are found through a grid of screen cells, each listing the elements that touch it.
    /// </summary>
    private void AssignDepths()
    {
        _cellsWide = Math.Max(1, (Screen.Width + CellSize - 1) / CellSize);
        _cellsHigh = Math.Max(1, (Screen.Height + CellSize - 1) / CellSize);
        int cells = _cellsWide * _cellsHigh;
        if (_cellHead.Length < cells) _cellHead = new int[cells];
        Array.Fill(_cellHead, -1, 0, cells);
        _nodeCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.depth = 0;
            if (e.count == 0) continue;
            Cells(e.bounds, out int cx0, out int cx1, out int cy0, out int cy1);
            int depth = 0;
            for (int y = cy0; y <= cy1; y++)
            for (int x = cx0; x <= cx1; x++)
            {
                for (int n = _cellHead[y * _cellsWide + x]; n >= 0; n = _nodeNext[n])
                {
                    ref var o = ref _entries[_nodeEntry[n]];
                    if (!Overlap(o.bounds, e.bounds)) continue;
                    int need = o.key == e.key ? o.depth : o.depth + 1;
                    if (need > depth) depth = need;
                }
            }
            e.depth = depth;
            AddToGrid(i, default);
        }
    }

    private void Cells(Rect b, out int cx0, out int cx1, out int cy0, out int cy1)
    {
        cx0 = Math.Clamp((int)MathF.Floor(b.XMin / CellSize), 0, _cellsWide - 1); cx1 = Math.Clamp((int)MathF.Floor(b.XMax / CellSize), 0, _cellsWide - 1);
        cy0 = Math.Clamp((int)MathF.Floor(b.YMin / CellSize), 0, _cellsHigh - 1); cy1 = Math.Clamp((int)MathF.Floor(b.YMax / CellSize), 0, _cellsHigh - 1);
    }

    /// <summary>
    /// Lists an element in the cells its bounds touch, but for those its earlier bounds <paramref name="listed"/>
    /// touched (a moved element stays listed where it was; lookups test the bounds, so that is harmless).
    /// </summary>
    private void AddToGrid(int slot, Rect listed)
    {
        Cells(_entries[slot].bounds, out int cx0, out int cx1, out int cy0, out int cy1);
        int lx0 = 0, lx1 = -1, ly0 = 0, ly1 = -1;
        if (listed.Width > 0 || listed.Height > 0) Cells(listed, out lx0, out lx1, out ly0, out ly1);
        for (int y = cy0; y <= cy1; y++)
        for (int x = cx0; x <= cx1; x++)
        {
            if (x >= lx0 && x <= lx1 && y >= ly0 && y <= ly1) continue;
            if (_nodeCount == _nodeEntry.Length) { Array.Resize(ref _nodeEntry, _nodeCount * 2); Array.Resize(ref _nodeNext, _nodeCount * 2); }
            int c = y * _cellsWide + x;
            _nodeEntry[_nodeCount] = slot;
            _nodeNext[_nodeCount] = _cellHead[c];
            _cellHead[c] = _nodeCount++;
        }
    }

    /// <summary>
    /// Whether the current drawing order still fits an element given new bounds: every element it now
    /// overlaps is drawn before it if it comes earlier in the tree, after it if later.
    /// </summary>
    private bool OrderHolds(int slot, Rect bounds)
    {
        if (_cellHead.Length == 0 || _nodeCount > 8 * _count + 4096) return false; // no grid yet, or too many stale listings
        ref var e = ref _entries[slot];
        Cells(bounds, out int cx0, out int cx1, out int cy0, out int cy1);
        for (int y = cy0; y <= cy1; y++)
        for (int x = cx0; x <= cx1; x++)
        {
            for (int n = _cellHead[y * _cellsWide + x]; n >= 0; n = _nodeNext[n])
            {
                int other = _nodeEntry[n];
                if (other == slot) continue;
                ref var o = ref _entries[other];
                if (o.count == 0 || !Overlap(o.bounds, bounds)) continue;
                if (other < slot != o.rank < e.rank) return false;
            }
        }
        return true;
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    public void Draw(IUiDrawTarget target) => target.DrawCanvas(_geometry);
}
