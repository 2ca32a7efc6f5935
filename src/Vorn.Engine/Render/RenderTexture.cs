namespace Vorn.Engine;

/// <summary>
/// A texture cameras and blits draw into, on the GPU of the device. Made directly or taken from the
/// temporary pool (<see cref="GetTemporary(RenderTextureDescriptor)"/>). A UI raw image shows it through
/// <see cref="ColorTexture"/>.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private static bool _hdrWarned;

    /// <summary>A render texture of that size, depth bits and format.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is 0, negative or above the GPU's limit.</exception>
    /// <exception cref="InvalidOperationException">It does not fit in what is left of <see cref="GpuMemory.Budget"/>.</exception>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth)) { }

    /// <summary>A render texture as described.</summary>
    public RenderTexture(RenderTextureDescriptor desc) : this(desc, stencil: true) { }

    /// <summary>
    /// A render texture as described; without <paramref name="stencil"/> its depth buffer is depth alone, 16
    /// bits a pixel (the engine's own targets that need no masks, such as shadow maps, take half the memory).
    /// </summary>
    internal RenderTexture(RenderTextureDescriptor desc, bool stencil)
    {
        CheckSize(desc.Width, desc.Height);
        var backend = Rendering.Backend;
        if (desc.IsHdr && !backend.SupportsHdr)
        {
            if (!_hdrWarned) Log.Warning("RENDER: 16-bit float render textures are not offered by this GPU: HDR targets use 8 bits a channel");
            _hdrWarned = true;
            desc = desc with { ColorFormat = RenderTextureFormat.Default };
        }
        HasStencil = desc.DepthBufferBits > 0 && stencil;
        int depthBytes = desc.DepthBufferBits <= 0 ? 0 : HasStencil ? 4 : 2;
        GpuBytes = GpuMemory.SizeOf(desc.Width, desc.Height, (desc.IsHdr ? 8 : 4) + depthBytes);
        GpuMemory.Take(GpuBytes, $"A render texture of {desc.Width} × {desc.Height}");
        Descriptor = desc;
        Name = $"RenderTexture {desc.Width}x{desc.Height}";
        ColorTexture = Texture2D.ForTarget(this);
        backend.CreateTarget(this);
    }

    /// <summary>Size, depth, format and filter.</summary>
    public RenderTextureDescriptor Descriptor { get; }
    /// <summary>Width in pixels.</summary>
    public int Width => Descriptor.Width;
    /// <summary>Height in pixels.</summary>
    public int Height => Descriptor.Height;
    /// <summary>Depth buffer bits (0: none).</summary>
    public int Depth => Descriptor.DepthBufferBits;
    /// <summary>Whether its depth buffer has a stencil (8 bits beside 24 of depth); false for none or a 16-bit depth alone.</summary>
    internal bool HasStencil { get; }
    /// <summary>Colour format.</summary>
    public RenderTextureFormat Format => Descriptor.ColorFormat;
    /// <summary>Sampling filter.</summary>
    public FilterMode FilterMode => Descriptor.FilterMode;
    /// <summary>The texture as the UI and materials use it (a raw image's Texture).</summary>
    public Texture2D ColorTexture { get; }
    /// <summary>Whether it belongs to the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>The bytes it takes from the GPU memory budget (colour, and depth and stencil when it has them).</summary>
    internal long GpuBytes { get; }

    /// <summary>The window's GPU handles, kept by the window device.</summary>
    internal object DeviceData;

    /// <summary>The target drawn into outside cameras (null: the screen); read-back uses it.</summary>
    public static RenderTexture Active { get; set; }

    /// <summary>Takes a texture from the temporary pool (one freed earlier with the same description, or a new one).</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor desc) => RenderTexturePool.Get(desc);

    /// <summary>Takes a temporary texture of that size, depth bits and format.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        => RenderTexturePool.Get(new RenderTextureDescriptor(width, height, format, depthBuffer));

    /// <summary>Gives a temporary texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => RenderTexturePool.Release(texture);

    /// <summary>Reads the pixels into a new image (RGBA, rows from the top); null (with an error) when they cannot be read.</summary>
    public Texture2D ReadPixels()
    {
        if (IsDestroyed) return null;
        var image = new Texture2D(Width, Height) { Name = Name };
        if (!Rendering.Backend.ReadPixels(this, image.Pixels))
        {
            Log.Error($"RENDER: the pixels of {Name} could not be read");
            DestroyImmediate(image);
            return null;
        }
        return image;
    }

    /// <summary>A side of 0, negative or above the GPU's limit is an error naming the size.</summary>
    internal static void CheckSize(int width, int height)
    {
        int max = Rendering.Backend.MaxTextureSize;
        if (width <= 0 || height <= 0 || width > max || height > max)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width} × {height} cannot be made: each side must be 1 to {max} pixels");
    }

    protected override void OnDestroying()
    {
        if (ReferenceEquals(Active, this)) Active = null;
        Rendering.Backend.ReleaseTarget(this);
        GpuMemory.Give(GpuBytes);
        DestroyImmediate(ColorTexture);
    }
}
