namespace Vorn.Engine;

/// <summary>Where a <see cref="CameraDrawer"/> draws among a camera's drawers (lower first; the same order: in the order they were added).</summary>
public enum DrawOrder
{
    /// <summary>The quad renderers' solid squares.</summary>
    Quads = 100,
    /// <summary>The sprite masks, written into the stencil before anything tests against it.</summary>
    SpriteMasks = 200,
    /// <summary>The mesh renderers (opaque, depth tested and written).</summary>
    Meshes = 300,
    /// <summary>The sprites and particles, see-through, in their sorting order.</summary>
    SpritesAndParticles = 400,
    /// <summary>The canvases drawn through the camera.</summary>
    Canvases = 500,
}
