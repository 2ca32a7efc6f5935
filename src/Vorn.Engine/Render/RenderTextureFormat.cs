namespace Vorn.Engine;

/// <summary>Colour formats of render textures: 8-bit RGBA, or 16-bit float channels for high dynamic range.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits a channel.</summary>
    ARGB32 = 0,
    /// <summary>The low-dynamic-range default: 8 bits a channel.</summary>
    Default = 7,
    /// <summary>The high-dynamic-range default: 16-bit float channels where the GPU offers them, else 8 bits.</summary>
    DefaultHDR = 9,
}
