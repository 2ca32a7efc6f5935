namespace Vorn.Engine;

/// <summary>A renderer of a mesh (kinds that animate their mesh derive from it).</summary>
public class MeshRenderer : Renderer
{
}
