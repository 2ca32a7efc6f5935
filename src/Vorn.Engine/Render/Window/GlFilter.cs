namespace Vorn.Engine;

/// <summary>GL's names for a texture's sampling parameters and their values.</summary>
internal static class GlFilter
{
    public const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, ClampToEdge = 0x812F;
}
