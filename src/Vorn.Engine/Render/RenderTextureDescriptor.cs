namespace Vorn.Engine;

/// <summary>What a render texture is: size, depth buffer bits (0, 16 or 24), colour format and filter. The temporary pool keys on it.</summary>
public record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat ColorFormat = RenderTextureFormat.Default,
    int DepthBufferBits = 0, FilterMode FilterMode = FilterMode.Bilinear)
{
    /// <summary>Whether the colour is kept in 16-bit float channels.</summary>
    public readonly bool IsHdr => ColorFormat == RenderTextureFormat.DefaultHDR;
}
