namespace Vorn.Engine.UI;

/// <summary>Where canvases send what they draw: the window's renderer, or the headless device's record.</summary>
public interface IUiDrawTarget
{
    /// <summary>Draws one canvas: one draw call per batch.</summary>
    void DrawCanvas(CanvasGeometry geometry);

    /// <summary>A canvas went away: its GPU copy (if any) can be freed.</summary>
    void Forget(CanvasGeometry geometry);
}
