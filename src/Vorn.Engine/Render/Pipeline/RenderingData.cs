namespace Vorn.Engine;

/// <summary>What the pipeline hands every feature and pass for one camera.</summary>
public struct RenderingData
{
    public CameraData CameraData;
}
