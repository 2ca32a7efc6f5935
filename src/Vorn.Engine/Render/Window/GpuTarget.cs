namespace Vorn.Engine;

/// <summary>A render texture's GPU objects: its framebuffer, colour texture and depth (a depth-stencil renderbuffer, or a depth texture where GL has none).</summary>
internal sealed class GpuTarget
{
    public uint Fbo, Color, Depth, DepthStencil;
}
