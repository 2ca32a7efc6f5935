namespace Vorn.Engine;

/// <summary>One step a feature adds to a camera's drawing: it runs at its <see cref="RenderPassEvent"/>, recording and executing command buffers.</summary>
public abstract class ScriptableRenderPass
{
    /// <summary>When it runs.</summary>
    public RenderPassEvent RenderPassEvent = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Records and executes what the pass draws for the camera.</summary>
    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);
}
