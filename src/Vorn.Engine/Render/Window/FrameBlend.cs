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

    public static void Apply()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
