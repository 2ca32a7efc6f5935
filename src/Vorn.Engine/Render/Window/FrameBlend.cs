using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// How the window blends what is drawn over what is there: colour by the source's alpha, alpha on its
/// own (source alpha plus what the destination keeps). Blending alpha with the colour factors would
/// square it at soft edges, leave frames translucent and darken edges wherever the frame is shown over
/// black; with separate factors an opaque frame stays opaque.
/// </summary>
internal static class FrameBlend
{
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    /// <summary>Blends what is drawn next over the frame: colour by its alpha, alpha on its own.</summary>
    public static void Apply()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Adds what is drawn next onto the frame (glows, sparks): colour by its alpha onto what is there, alpha as <see cref="Apply"/> blends it.</summary>
    public static void ApplyAdditive()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
