using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A UI rectangle: a transform laid out against its parent's rectangle by anchors (fractions of the
/// parent's rectangle), a pivot (fraction of its own), a size delta (its size beyond the anchors' span)
/// and an anchored position (the pivot's offset from the anchors' reference point). Positions grow to
/// the right and upward. The local position stays the source of truth; the anchored position is the
/// local position minus the reference point, which is re-applied when the parent's rectangle changes,
/// so a resized parent keeps every child's anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchorRef;

    protected internal RectTransform() { }

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; var ap = AnchoredPosition; _anchorMin = value; Relayout(ap); } }
    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; var ap = AnchoredPosition; _anchorMax = value; Relayout(ap); } }
    /// <summary>The point the rectangle turns and scales around, as a fraction of its size.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; var ap = AnchoredPosition; _pivot = value; Relayout(ap); } }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; SizeChanged(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.X - _anchorRef.X, p.Y - _anchorRef.Y); }
        set { var p = LocalPosition; LocalPosition = new Vector3(value.X + _anchorRef.X, value.Y + _anchorRef.Y, p.Z); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { LocalPosition = new Vector3(value.X + _anchorRef.X, value.Y + _anchorRef.Y, value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            var ap = AnchoredPosition + d * (Vector2.One - _pivot);
            _sizeDelta -= d;
            AnchoredPosition = ap;
            SizeChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            var ap = AnchoredPosition + d * _pivot;
            _sizeDelta += d;
            AnchoredPosition = ap;
            SizeChanged();
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the local origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Sets the width or height, keeping the current anchors.</summary>
    public void SetSizeKeepingAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var sd = _sizeDelta;
        if (axis == RectAxis.Horizontal) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four corners in local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>The point of the parent's local space the anchored position is measured from.</summary>
    private Vector2 ComputeAnchorRef()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var t = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + pr.Width * t.X, pr.Y + pr.Height * t.Y);
    }

    private void Relayout(Vector2 anchoredPosition)
    {
        _anchorRef = ComputeAnchorRef();
        AnchoredPosition = anchoredPosition;
        SizeChanged();
    }

    /// <summary>This rectangle changed size or pivot: children laid out against it follow.</summary>
    private void SizeChanged()
    {
        MarkMaskChanged();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.ParentRectChanged();
        var comps = SceneObject?.Components;
        if (comps is null) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRectSizeListener l && !comps[i].IsDestroyed)
            {
                try { l.OnRectSizeChanged(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    private void ParentRectChanged()
    {
        var ap = AnchoredPosition;
        var r = ComputeAnchorRef();
        if (r != _anchorRef)
        {
            _anchorRef = r;
            AnchoredPosition = ap;
        }
        if (_anchorMin.X != _anchorMax.X || _anchorMin.Y != _anchorMax.Y) SizeChanged();
    }

    protected override void OnParentChanged()
    {
        // The local position is kept (it was already set for the new parent): the anchored position follows.
        _anchorRef = ComputeAnchorRef();
        UiSystem.MarkLayoutChanged();
        if (_anchorMin != _anchorMax) SizeChanged();
    }

    /// <summary>Moved: its graphic is projected again; a mask on it clips anew (its canvas walks).</summary>
    protected override void OnWorldChanged()
    {
        var comps = SceneObject?.Components;
        if (comps is null) { UiSystem.MarkLayoutChanged(); return; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g) UiSystem.MarkGraphicChanged(g);
            else if (comps[i] is RectMask) UiSystem.MarkLayoutChanged();
        }
    }

    protected override void OnOrderChanged() => UiSystem.MarkLayoutChanged();

    private void MarkMaskChanged()
    {
        var comps = SceneObject?.Components;
        if (comps is null) return;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is RectMask) { UiSystem.MarkLayoutChanged(); return; }
    }

    /// <summary>Takes the anchors, pivot and size of a copied rectangle, then its local placement.</summary>
    internal override void CopyPlacement(Transform from)
    {
        if (from is RectTransform rf)
        {
            AnchorMin = rf.AnchorMin;
            AnchorMax = rf.AnchorMax;
            Pivot = rf.Pivot;
            SizeDelta = rf.SizeDelta;
        }
        base.CopyPlacement(from);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        _anchorRef = ComputeAnchorRef();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.ParentRectChanged();
    }
}
