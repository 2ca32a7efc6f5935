namespace Vorn.Engine;

/// <summary>
/// The temporary render textures: a texture given back is kept and handed out again for the same
/// description; one not asked for again for <see cref="FramesKept"/> frames is freed. Taking and giving
/// back allocate nothing once the pool holds what a frame needs.
/// </summary>
public static class RenderTexturePool
{
    /// <summary>Frames a free texture is kept for reuse.</summary>
    public const int FramesKept = 15;

    private static readonly List<(RenderTexture Texture, int FreedFrame)> Free = new(16);
    private static readonly List<RenderTexture> InUse = new(16);

    /// <summary>Textures handed out and not given back.</summary>
    public static int InUseCount => InUse.Count;

    /// <summary>Textures kept for reuse.</summary>
    public static int FreeCount => Free.Count;

    /// <summary>Textures made by the pool since start (a reused one is not counted again).</summary>
    public static int Created { get; private set; }

    public static RenderTexture Get(RenderTextureDescriptor desc)
    {
        RenderTexture.CheckSize(desc.Width, desc.Height);
        if (desc.IsHdr && !Rendering.Backend.SupportsHdr) desc = desc with { ColorFormat = RenderTextureFormat.Default };
        for (int i = 0; i < Free.Count; i++)
        {
            var t = Free[i].Texture;
            if (t.Descriptor != desc) continue;
            Free.RemoveAt(i);
            InUse.Add(t);
            return t;
        }
        var made = new RenderTexture(desc) { IsTemporary = true };
        Created++;
        InUse.Add(made);
        return made;
    }

    /// <summary>Gives a texture back; one not from the pool (or given back already) is left alone.</summary>
    public static void Release(RenderTexture texture)
    {
        if (texture is null) return;
        int i = InUse.IndexOf(texture);
        if (i < 0) return;
        InUse.RemoveAt(i);
        if (texture.IsDestroyed) return;
        Free.Add((texture, Time.FrameCount));
    }

    /// <summary>Frees the textures nobody asked for lately (the render step calls it once a frame).</summary>
    internal static void Trim()
    {
        for (int i = Free.Count - 1; i >= 0; i--)
            if (Time.FrameCount - Free[i].FreedFrame > FramesKept || Free[i].Texture.IsDestroyed)
            {
                EngineObject.DestroyImmediate(Free[i].Texture);
                Free.RemoveAt(i);
            }
    }

    /// <summary>Frees every texture of the pool (the engine shuts down or the device changes).</summary>
    internal static void Clear()
    {
        foreach (var (t, _) in Free) EngineObject.DestroyImmediate(t);
        foreach (var t in InUse) EngineObject.DestroyImmediate(t);
        Free.Clear();
        InUse.Clear();
        Created = 0;
    }
}
