namespace Vorn.Engine;

/// <summary>A plug-in of the pipeline asset: created once, it adds its passes to every camera every frame.</summary>
public abstract class ScriptableRendererFeature
{
    /// <summary>The feature's name (shown in the record and the log).</summary>
    public string Name = "";

    /// <summary>Whether it adds its passes.</summary>
    public bool IsActive = true;

    /// <summary>Makes the feature's passes; called when the pipeline takes the feature.</summary>
    public abstract void Create();

    /// <summary>Enqueues the feature's passes on the renderer for the camera being drawn.</summary>
    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);
}
