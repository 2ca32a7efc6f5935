namespace Vorn.Engine;

/// <summary>What a pass knows of the camera being drawn.</summary>
public struct CameraData
{
    /// <summary>The camera being drawn.</summary>
    public Camera Camera;
    /// <summary>The description of its colour target (size of its pixel rectangle).</summary>
    public RenderTextureDescriptor CameraTargetDescriptor;
    /// <summary>Whether post-processing is on for it.</summary>
    public bool PostProcessEnabled;
    /// <summary>The renderer drawing it.</summary>
    public ScriptableRenderer Renderer;
}
