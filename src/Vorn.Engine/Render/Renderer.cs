using Vorn.Engine.UI;
namespace Vorn.Engine;

/// <summary>How a renderer is shown against sprite masks.</summary>
public enum SpriteMaskInteraction { None = 0, VisibleInsideMask = 1, VisibleOutsideMask = 2 }

/// <summary>
/// Something drawn in the scene outside the UI (sprites, meshes, particles): its sorting values and how it
/// interacts with sprite masks are kept here for the components that set them.
/// </summary>
public class Renderer : Component
{
    public int sortingOrder;
    public int sortingLayerID;
    public string sortingLayerName = "Default";
    public SpriteMaskInteraction maskInteraction;
    public Material sharedMaterial;
    public bool shadowCasting;
    public bool receiveShadows;
}

/// <summary>A renderer of one sprite.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.White;
}
