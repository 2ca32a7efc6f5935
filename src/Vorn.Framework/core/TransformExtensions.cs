using System.Numerics;
using Vorn.Engine;

namespace LibVorn;

/// <summary>Operations on transforms that scripts call as the transform's own methods.</summary>
public static class TransformExtensions
{
    /// <summary>Sets the transform's world position.</summary>
    public static void SetPosition(this Transform tr, float x, float y, float z) => tr.Position = new Vector3(x, y, z);
    /// <summary>Sets the transform's position in its parent's space.</summary>
    public static void SetLocalPosition(this Transform tr, float x, float y, float z) => tr.LocalPosition = new Vector3(x, y, z);
    /// <summary>Moves the transform by (x, y, z) in world space.</summary>
    public static void AddPosition(this Transform tr, float x, float y, float z) => tr.Position += new Vector3(x, y, z);
    /// <summary>Moves the transform by (x, y, z) in its parent's space.</summary>
    public static void AddLocalPosition(this Transform tr, float x, float y, float z) => tr.LocalPosition += new Vector3(x, y, z);
    /// <summary>Sets the transform's local scale.</summary>
    public static void SetLocalScale(this Transform tr, float x, float y, float z) => tr.LocalScale = new Vector3(x, y, z);

    /// <summary>The widget the object's name table lists under <paramref name="path"/>, else the object found by path.</summary>
    public static Transform FindObj(this Transform tr, string path)
    {
        var table = tr.SceneObject.GetComponent<UINameTable>();
        if (table is not null)
        {
            var found = table.Find(path);
            if (!found.IsNull()) return found.Transform;
        }
        return tr.FindHard(path);
    }

    /// <summary>
    /// Descends one level per "/"-separated piece (empty pieces kept) to the first direct child of that exact
    /// name, inactive children included; the empty path is the transform itself; none when a piece has no match.
    /// </summary>
    public static Transform FindHard(this Transform tr, string path)
    {
        if (path is null) return null;
        if (path.Length == 0) return tr;
        var t = tr;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var piece = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (piece.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
    }

    /// <summary>Sets the sorting order of the object's renderer, if it has one.</summary>
    public static void SetOrder(this Transform tr, int order)
    {
        var r = tr.SceneObject.GetComponent<Renderer>();
        if (r is not null) r.SortingOrder = order;
    }

    /// <summary><see cref="SetOrder"/> on the object and every descendant, depth first, parents first.</summary>
    public static void SetOrderRecursively(this Transform tr, int order)
    {
        tr.SetOrder(order);
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SetOrderRecursively(order);
    }
}
