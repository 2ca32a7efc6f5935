using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Place of a scene object in the tree: parent, ordered children, local position, rotation and scale,
/// and the world values derived from them (cached, recomputed when a local value above them changes).
/// </summary>
/// <remarks>
/// The world matrix is worked out in a loop over the stale transforms above, not by recursion, and a tree
/// is at most <see cref="MaxDepth"/> levels deep, so walks over it stay within the thread's stack.
/// Transform kinds (a UI rectangle) take its place on an object.
/// </remarks>
public class Transform : Component
{
    /// <summary>The most levels a tree of scene objects may have, a root being level 1: deeper parenting is refused.</summary>
    public const int MaxDepth = 1000;

    [ThreadStatic] private static List<Transform> _walk;
    [ThreadStatic] private static Stack<(Transform, int)> _heightWalk;

    private readonly List<Transform> _children = new(4);
    private Transform _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// While true, _world is out of date and must not be used directly; it starts true so the first
    /// read builds the matrix.
    /// </summary>
    private bool _worldDirty = true;

    protected internal Transform() { }

    /// <summary>The parent transform; none at the top.</summary>
    public Transform Parent => _parent;
    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>The child at that index (from 0).</summary>
    public Transform GetChild(int index) => _children[index];
    /// <summary>The topmost transform above this one.</summary>
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    /// <summary>The position in the parent's space.</summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z; applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>The matrix from this transform's local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_worldDirty) return _world;
            // A stale transform has only stale ones below it: gather the stale ones above, then work down.
            var chain = _walk ??= new List<Transform>(16);
            int bottom = chain.Count;
            for (var t = this; t is not null && t._worldDirty; t = t._parent) chain.Add(t);
            for (int i = chain.Count - 1; i >= bottom; i--) chain[i].UpdateWorld();
            chain.RemoveRange(bottom, chain.Count - bottom);
            return _world;
        }
    }

    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        _world = _parent is null ? local : local * _parent._world;
        _worldDirty = false;
    }

    /// <summary>The matrix from world space to this transform's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The position in world space.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // With an unrotated parent at (10,0,0) and scale 2, setting world (14,0,0) stores local
        // (2,0,0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The rotation in world space.</summary>
    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = _parent; p is not null; p = p._parent) r = p._localRotation * r;
            return r;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>The transform's place among its siblings (from 0).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : Scenes.RootIndex(SceneObject);
        set => SetSiblingIndex(value);
    }

    /// <summary>Moves the transform to that place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { Scenes.MoveRoot(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The clamp runs after the removal, against the shortened list: of three children two
        // remain, so int.MaxValue becomes 2 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnOrderChanged();
    }

    /// <summary>Hook for transform kinds whose drawing follows the order of siblings.</summary>
    protected virtual void OnOrderChanged() { }

    /// <summary>Moves the transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves the transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform under <paramref name="parent"/> (none makes it a root).</summary>
    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (SceneObject.IsDestroyed) throw new InvalidOperationException($"Cannot re-parent destroyed object '{SceneObject.Name}'");
        if (parent is not null && parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot move '{SceneObject.Name}' under destroyed object '{parent.SceneObject.Name}'");
        int depth = 0;
        for (var p = parent; p is not null; p = p._parent, depth++)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of itself or of its own descendant");
        if (depth > 0 && depth + Height() is var levels && levels > MaxDepth)
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot go under '{parent.SceneObject.Name}': the tree would be {levels} levels deep, more than {MaxDepth}");
        bool wasLive = SceneObject.ActiveInHierarchy;
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        if (_parent is not null) _parent._children.Remove(this);
        else Scenes.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Scenes.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            _localRotation = parent is null ? rot : Quaternion.Inverse(parent.Rotation) * rot;
            MarkDirty();
            Position = pos;
        }
        else MarkDirty();
        OnParentChanged();
        if (wasLive != SceneObject.ActiveInHierarchy) RefreshSubtree();
    }

    /// <summary>The levels of the tree from this transform down, itself included (1 without children).</summary>
    private int Height()
    {
        if (_children.Count == 0) return 1;
        int height = 1;
        var level = _heightWalk ??= new Stack<(Transform, int)>(16); // calls nothing outside: never re-entered
        level.Clear();
        level.Push((this, 1));
        while (level.Count > 0)
        {
            var (t, h) = level.Pop();
            if (h > height) height = h;
            foreach (var c in t._children) level.Push((c, h + 1));
        }
        return height;
    }

    /// <summary>Hook for transform kinds that lay out against their parent.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Direct child by name, or a path of names separated by "/".</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var piece in path.Split('/'))
        {
            Transform next = null;
            // The first child with a matching name wins and the search never backs up: a later
            // sibling of the same name is not tried if the rest of the path fails.
            foreach (var c in t._children)
                if (c.SceneObject.Name == piece) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Marks the world values of this transform and all below it stale.</summary>
    protected void MarkDirty()
    {
        // A stale leaf has nothing below to mark, but its hook still runs. A stale transform with
        // children goes on down, so their hooks run on every change too.
        if (_worldDirty && _children.Count == 0) { OnWorldChanged(); return; }
        _worldDirty = true;
        OnWorldChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Hook for transform kinds that cache values derived from the world placement.</summary>
    protected virtual void OnWorldChanged() { }

    internal void RefreshSubtree()
    {
        SceneObject.RefreshComponents();
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshSubtree();
    }

    /// <summary>Takes the local placement of <paramref name="from"/> (an object being copied).</summary>
    internal virtual void CopyPlacement(Transform from)
    {
        LocalPosition = from.LocalPosition;
        LocalRotation = from.LocalRotation;
        LocalScale = from.LocalScale;
    }

    /// <summary>Takes the place of another transform on the same object (a transform kind replaced).</summary>
    internal virtual void TakeOver(Transform old)
    {
        _parent = old._parent;
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        // Takes the same slot in the parent's list, which keeps the sibling order.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        old._children.Clear();
        old._parent = null;
        MarkDirty();
    }

    /// <summary>
    /// Unlinks only from the parent: its own children stay attached, and a root is left as it is.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
    }

    /// <summary>
    /// A parent scale of 0 gives 0 instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * r, deg.X * r, deg.Z * r);
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        const float d = 180f / MathF.PI;
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN; such values snap to
        // plus or minus 90 degrees.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        // Angles may read back differently from how they were set: -30 returns as 330, and (100,
        // 0, 0) as about (80, 180, 180), the same rotation.
        return new Vector3(Norm(pitch * d), Norm(yaw * d), Norm(roll * d));
        static float Norm(float a) => a < 0 ? a + 360f : a;
    }
}
