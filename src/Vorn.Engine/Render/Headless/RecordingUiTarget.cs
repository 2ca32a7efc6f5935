using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// The headless device's stand-in for the window's UI renderer: nothing is drawn, but it takes the
/// changed vertices and counts the draw calls the window would make, so tests see what would reach the GPU.
/// </summary>
public sealed class RecordingUiTarget : IUiDrawTarget
{
    /// <summary>Draw calls (one per batch) since start.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Vertices that would have been sent to the GPU since start.</summary>
    public long UploadedVertices { get; private set; }

    /// <summary>Draw calls the window would make with a material's own shader (its shader is known by name).</summary>
    public long ShadedDrawCalls { get; private set; }

    public void DrawCanvas(CanvasGeometry geometry)
    {
        while (geometry.TakeChange(out _, out int count)) UploadedVertices += count;
        foreach (var b in geometry.Batches)
        {
            if (b.Count == 0) continue;
            DrawCalls++;
            if (b.Material?.Shader is not null) ShadedDrawCalls++;
        }
    }

    public void Forget(CanvasGeometry geometry) { }
}
