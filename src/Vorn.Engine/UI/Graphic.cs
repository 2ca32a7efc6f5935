using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a vertex list in its rectangle's local space when its mesh is
/// rebuilt, then every mesh effect on the object (<see cref="IMeshEffect"/>) reshapes that list.
/// A rebuild runs in the layout step after <see cref="SetMeshDirty"/>; its canvas then projects it again
/// and patches its vertices (or re-batches when its texture, material or place in the order changed).
/// </summary>
public abstract class Graphic : Component, IRectSizeListener
{
    private Color _color = Color.White;
    private Material _material;
    private bool _dirty = true;
    private readonly List<IMeshEffect> _modifiers = new(2);

    /// <summary>Receives pointer events (raycasts stop at it).</summary>
    public bool RaycastTarget = true;

    internal readonly VertexList Mesh = new();
    internal int MeshVersion;
    /// <summary>The triangles as the canvas last projected them.</summary>
    internal ProjectedGraphic Projection { get; } = new();
    /// <summary>The canvas batcher that drew the graphic at its last walk, and where in its list.</summary>
    internal CanvasBatcher Batcher { get; set; }
    internal int BatchSlot { get; set; } = -1;
    /// <summary>While its canvas rebuilds the mesh: that canvas (so the rebuild need not look for it).</summary>
    internal Canvas RebuildingCanvas { get; set; }
    /// <summary>Waiting in its batcher's queue of changed graphics.</summary>
    internal bool Queued { get; set; }
    /// <summary>A multiplier on the colour that widgets set (pressed, disabled, hidden check mark).</summary>
    internal Color32 Tint = Color32.White;

    /// <summary>The colour the element is tinted with.</summary>
    public Color Color { get => _color; set { if (_color == value) return; _color = value; SetMeshDirty(); } }

    /// <summary>The material the graphic is drawn with; none draws with the default one.</summary>
    public Material Material { get => _material; set { if (ReferenceEquals(_material, value)) return; _material = value; SetMaterialChanged(); } }

    /// <summary>The texture the graphic's vertices sample; the white texture when it has none.</summary>
    public virtual Texture2D DrawnTexture => UiSystem.WhiteTexture;

    /// <summary>The element's rectangle.</summary>
    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas on this object or above it.</summary>
    public Canvas Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Rebuilds the mesh before the next drawing.</summary>
    public void SetMeshDirty() { _dirty = true; UiSystem.MarkGraphicChanged(this); }
    /// <summary>Marks the material changed.</summary>
    public void SetMaterialChanged() => UiSystem.MarkLayoutChanged();
    /// <summary>Rebuilds the mesh and the material.</summary>
    public void SetAllChanged() { SetMeshDirty(); SetMaterialChanged(); }

    /// <summary>Multiplies the colour by a tint without rebuilding the mesh (widget transitions).</summary>
    public void SetTint(Color tint) { Color32 t = tint; if (t == Tint) return; Tint = t; UiSystem.MarkGraphicChanged(this); }

    /// <summary>Rebuilds the mesh now (the layout step does it when needed).</summary>
    public void Rebuild()
    {
        Mesh.Clear();
        try { FillMesh(Mesh); }
        catch (Exception e) { Log.Exception(e); Mesh.Clear(); }
        _modifiers.Clear();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshEffect effect && !comps[i].IsDestroyed) _modifiers.Add(effect);
        for (int i = 0; i < _modifiers.Count; i++)
        {
            try { _modifiers[i].ModifyMesh(Mesh); }
            catch (Exception e) { Log.Exception(e); }
        }
        _modifiers.Clear();
        _dirty = false;
        MeshVersion++;
    }

    internal bool RebuildIfNeeded()
    {
        if (!_dirty && !NeedsRebuild()) return false;
        Rebuild();
        return true;
    }

    /// <summary>A graphic whose inputs changed behind its back (a grown glyph atlas) asks for a rebuild here.</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Fills the vertex list; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void FillMesh(VertexList vh)
    {
        var r = DrawRect();
        AddQuad(vh, r, Color, new Vector4(0, 0, 1, 1));
    }

    /// <summary>The rectangle the graphic fills, in local space.</summary>
    public Rect DrawRect() => RectTransform?.Rect ?? default;

    /// <summary>Adds one quad covering <paramref name="r"/> with texture coordinates uv (xMin, yMin, xMax, yMax).</summary>
    protected static void AddQuad(VertexList vh, Rect r, Color32 c, Vector4 uv)
    {
        var v = MeshVertex.Default;
        v.Color = c;
        var tl = v; tl.Position = new Vector3(r.XMin, r.YMax, 0); tl.Uv0 = new Vector4(uv.X, uv.W, 0, 0);
        var tr = v; tr.Position = new Vector3(r.XMax, r.YMax, 0); tr.Uv0 = new Vector4(uv.Z, uv.W, 0, 0);
        var br = v; br.Position = new Vector3(r.XMax, r.YMin, 0); br.Uv0 = new Vector4(uv.Z, uv.Y, 0, 0);
        var bl = v; bl.Position = new Vector3(r.XMin, r.YMin, 0); bl.Uv0 = new Vector4(uv.X, uv.Y, 0, 0);
        vh.AddQuad(tl, tr, br, bl);
    }

    /// <summary>The width the content wants.</summary>
    public virtual float PreferredWidth => 0;
    /// <summary>The height the content wants.</summary>
    public virtual float PreferredHeight => 0;

    /// <summary>Whether a screen point falls on the graphic as its canvas last drew it (and inside its masks).</summary>
    public bool Raycast(Vector2 screenPoint) => HitTest(screenPoint);

    protected internal override void OnCreated()
    {
        if (RectTransform is null) SceneObject.AddComponent<RectTransform>();
        if (GetComponent<CanvasRenderer>() is null) SceneObject.AddComponent<CanvasRenderer>();
        UiSystem.EnsureInstalled();
    }

    protected internal override void OnEnabled() => SetMeshDirty();
    protected internal override void OnDisabled() => UiSystem.MarkLayoutChanged();

    /// <summary>Rebuilds the mesh after the rectangle's size changed.</summary>
    public void OnRectSizeChanged() => SetMeshDirty();

    // The hit area as the canvas last drew it: the rectangle's corners on the screen, and its masks.
    private Vector2 _h0, _h1, _h2, _h3;
    private Rect _hitClip;
    private bool _hitValid, _hitClipped;
    internal Canvas HitCanvas { get; private set; }

    internal void SetHit(Canvas c, Vector2 a, Vector2 b, Vector2 d, Vector2 e, bool clipped, Rect clip)
    {
        HitCanvas = c; _h0 = a; _h1 = b; _h2 = d; _h3 = e; _hitClipped = clipped; _hitClip = clip; _hitValid = true;
    }

    internal void ClearHit() { _hitValid = false; HitCanvas = null; }

    internal bool HitTest(Vector2 p)
    {
        if (!_hitValid) return false;
        if (_hitClipped && !(p.X >= _hitClip.XMin && p.X <= _hitClip.XMax && p.Y >= _hitClip.YMin && p.Y <= _hitClip.YMax)) return false;
        // Inside the convex quad: the point is on the same side of all four edges.
        float c0 = Cross(_h0, _h1, p), c1 = Cross(_h1, _h2, p), c2 = Cross(_h2, _h3, p), c3 = Cross(_h3, _h0, p);
        return (c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0);

        static float Cross(Vector2 a, Vector2 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
    }
}
