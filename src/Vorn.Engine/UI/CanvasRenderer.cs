namespace Vorn.Engine.UI;

/// <summary>Marks an object whose graphic is drawn by its canvas; keeps the renderer's cull flag.</summary>
public sealed class CanvasRenderer : Component
{
    public bool Cull;
}
