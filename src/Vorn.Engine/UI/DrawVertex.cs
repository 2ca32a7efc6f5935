namespace Vorn.Engine.UI;

/// <summary>A vertex ready to draw: screen position in pixels (origin lower-left), texture coordinates (origin lower-left) and colour.</summary>
public struct DrawVertex
{
    public float x, y, u, v;
    public Color32 color;

    public static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t)
    {
        return new DrawVertex
        {
            x = a.x + (b.x - a.x) * t, y = a.y + (b.y - a.y) * t,
            u = a.u + (b.u - a.u) * t, v = a.v + (b.v - a.v) * t,
            color = new Color32(
                (byte)(a.color.r + (b.color.r - a.color.r) * t), (byte)(a.color.g + (b.color.g - a.color.g) * t),
                (byte)(a.color.b + (b.color.b - a.color.b) * t), (byte)(a.color.a + (b.color.a - a.color.a) * t)),
        };
    }
}

/// <summary>One draw call: triangles (three vertices each) that share a texture and a material.</summary>
public readonly record struct UiBatch(Texture2D Texture, Material Material, int Start, int Count);

/// <summary>Where canvases send what they draw: the window's renderer, or the headless device's record.</summary>
public interface IUiDrawTarget
{
    /// <summary>Draws one canvas: one draw call per batch.</summary>
    void DrawCanvas(CanvasGeometry geometry);

    /// <summary>A canvas went away: its GPU copy (if any) can be freed.</summary>
    void Forget(CanvasGeometry geometry);
}
