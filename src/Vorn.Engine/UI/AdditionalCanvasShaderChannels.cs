namespace Vorn.Engine.UI;

/// <summary>Extra vertex channels a canvas hands to its materials' shaders (flags, combined with OR).</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16,
}
