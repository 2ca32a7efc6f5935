namespace Vorn.Engine;

/// <summary>When a render pass runs within a camera's drawing; passes run in the order of these numbers.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    /// <summary>Just before the pipeline's own post-processing.</summary>
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
