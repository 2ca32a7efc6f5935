namespace Vorn.Engine.UI;

/// <summary>Marks an object whose graphic is drawn by its canvas; keeps the renderer's cull flag.</summary>
public sealed class CanvasRenderer : Component
{
    /// <summary>True: the element's mesh is not drawn.</summary>
    public bool Cull;
}
