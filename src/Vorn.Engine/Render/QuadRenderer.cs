using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A solid-coloured square of one unit (scaled, turned and placed by its transform), seen by the cameras
/// whose culling mask holds its object's layer. The simplest thing a camera draws outside the UI, until
/// the sprite and mesh renderers draw through the same place.
/// </summary>
public sealed class QuadRenderer : Renderer
{
    private static readonly EnabledSet<QuadRenderer> All = new(8);
    private static readonly CameraDrawer Drawer = new("quads", DrawOrder.Quads, DrawFor);

    /// <summary>The square's colour (above 1 for HDR brightness in float targets).</summary>
    public Color Color = Color.White;

    protected internal override void OnEnabled()
    {
        All.Add(this);
        Rendering.AddDrawer(Drawer);
    }
    protected internal override void OnDisabled() => All.Remove(this);

    /// <summary>Draws the squares a camera sees, by sorting order (the pipeline's scene step).</summary>
    internal static void DrawFor(Camera camera, Matrix4x4 viewProjection)
    {
        var backend = Rendering.Backend;
        for (int i = 0; i < All.Count; i++)
        {
            var q = All[i];
            if (!q.IsActiveAndEnabled || (camera.CullingMask & (1 << (q.SceneObject.Layer & 31))) == 0) continue;
            backend.DrawQuad(viewProjection, q.Transform.LocalToWorldMatrix, q.Color);
        }
    }
}
