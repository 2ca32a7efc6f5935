namespace Vorn.Engine;

/// <summary>
/// What the cameras are drawn with: the device's render backend, which the engine sets when it starts
/// (a recording one when the device has none), and the ordered list of drawers each kind of renderer
/// adds when its first renderer is enabled. <see cref="RenderPipeline"/> draws every camera with them.
/// </summary>
public static class Rendering
{
    private static IRenderBackend _backend;
    private static readonly List<CameraDrawer> DrawerList = new(8);

    /// <summary>Where render textures, meshes, cameras and blits go; set by the engine, so there is none before it first starts.</summary>
    public static IRenderBackend Backend => _backend ?? throw new InvalidOperationException("RENDER: no render backend yet: the engine has not started");

    /// <summary>Draws through <paramref name="backend"/> from now on (the engine starts or stops).</summary>
    internal static void UseBackend(IRenderBackend backend) => _backend = backend;

    /// <summary>
    /// What draws a camera's content, by <see cref="CameraDrawer.Order"/>: the quads, the sprite masks, the
    /// meshes, the sprites and particles, the canvases. Each kind adds its drawer when its first renderer is enabled.
    /// </summary>
    public static IReadOnlyList<CameraDrawer> Drawers => DrawerList;

    /// <summary>The same list, for the pipeline's walk (no interface calls per frame).</summary>
    internal static List<CameraDrawer> DrawersInOrder => DrawerList;

    /// <summary>Adds a drawer at its order's place, after those of the same order (a drawer already there stays where it is).</summary>
    public static void AddDrawer(CameraDrawer drawer)
    {
        if (drawer is null || DrawerList.Contains(drawer)) return;
        int i = DrawerList.Count;
        while (i > 0 && DrawerList[i - 1].Order > drawer.Order) i--;
        DrawerList.Insert(i, drawer);
    }

    /// <summary>Takes a drawer out of the list.</summary>
    public static void RemoveDrawer(CameraDrawer drawer) => DrawerList.Remove(drawer);

    /// <summary>Forgets every drawer (the engine shuts down).</summary>
    internal static void ClearDrawers() => DrawerList.Clear();
}
