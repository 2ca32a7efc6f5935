namespace Vorn.Engine;

/// <summary>Rays against the colliders of the scene.</summary>
public static class Physics
{
    private static readonly List<Collider> All = new(16);

    internal static void Add(Collider c) { if (!All.Contains(c)) All.Add(c); }
    internal static void Remove(Collider c) => All.Remove(c);

    /// <summary>Whether an enabled collider exists (pointer clicks then reach colliders through the UI's event step).</summary>
    internal static bool HasColliders => All.Count > 0;

    /// <summary>The nearest enabled collider the ray hits within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < All.Count; i++)
        {
            var c = All[i];
            if (!c.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            if (c.Raycast(ray, maxDistance, out float d) && d < best)
            {
                best = d;
                hit = new RaycastHit { Collider = c, Distance = d, Point = ray.GetPoint(d) };
            }
        }
        return hit.Collider is not null;
    }
}
