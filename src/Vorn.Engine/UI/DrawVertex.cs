namespace Vorn.Engine.UI;

/// <summary>
/// A vertex ready to draw: screen position in pixels (origin lower-left), texture coordinates (origin
/// lower-left), colour, and the x and y of texture-coordinate sets 1 to 3 where its canvas passes them
/// to shaders (zero where it does not).
/// </summary>
public struct DrawVertex
{
    public float x, y, u, v;
    public Color32 color;
    public float u1, v1, u2, v2, u3, v3;

    public static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t)
    {
        return new DrawVertex
        {
            x = a.x + (b.x - a.x) * t, y = a.y + (b.y - a.y) * t,
            u = a.u + (b.u - a.u) * t, v = a.v + (b.v - a.v) * t,
            u1 = a.u1 + (b.u1 - a.u1) * t, v1 = a.v1 + (b.v1 - a.v1) * t,
            u2 = a.u2 + (b.u2 - a.u2) * t, v2 = a.v2 + (b.v2 - a.v2) * t,
            u3 = a.u3 + (b.u3 - a.u3) * t, v3 = a.v3 + (b.v3 - a.v3) * t,
            color = new Color32(
                (byte)(a.color.r + (b.color.r - a.color.r) * t), (byte)(a.color.g + (b.color.g - a.color.g) * t),
                (byte)(a.color.b + (b.color.b - a.color.b) * t), (byte)(a.color.a + (b.color.a - a.color.a) * t)),
        };
    }
}

/// <summary>One draw call: triangles (three vertices each) that share a texture and a material (and so its shader).</summary>
public readonly record struct UiBatch(Texture2D Texture, Material Material, int Start, int Count);

/// <summary>Where canvases send what they draw: the window's renderer, or the headless device's record.</summary>
public interface IUiDrawTarget
{
    /// <summary>Draws one canvas: one draw call per batch.</summary>
    void DrawCanvas(CanvasGeometry geometry);

    /// <summary>A canvas went away: its GPU copy (if any) can be freed.</summary>
    void Forget(CanvasGeometry geometry);
}
