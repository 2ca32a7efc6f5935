namespace Vorn.Engine.UI;

/// <summary>
/// A vertex ready to draw: screen position in pixels (origin lower-left), texture coordinates (origin
/// lower-left), colour, and the x and y of texture-coordinate sets 1 to 3 where its canvas passes them
/// to shaders (zero where it does not).
/// </summary>
public struct DrawVertex
{
    public float X, Y, U, V;
    public Color32 Color;
    public float U1, V1, U2, V2, U3, V3;

    public static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t)
    {
        return new DrawVertex
        {
            X = a.X + (b.X - a.X) * t, Y = a.Y + (b.Y - a.Y) * t,
            U = a.U + (b.U - a.U) * t, V = a.V + (b.V - a.V) * t,
            U1 = a.U1 + (b.U1 - a.U1) * t, V1 = a.V1 + (b.V1 - a.V1) * t,
            U2 = a.U2 + (b.U2 - a.U2) * t, V2 = a.V2 + (b.V2 - a.V2) * t,
            U3 = a.U3 + (b.U3 - a.U3) * t, V3 = a.V3 + (b.V3 - a.V3) * t,
            Color = new Color32(
                (byte)(a.Color.R + (b.Color.R - a.Color.R) * t), (byte)(a.Color.G + (b.Color.G - a.Color.G) * t),
                (byte)(a.Color.B + (b.Color.B - a.Color.B) * t), (byte)(a.Color.A + (b.Color.A - a.Color.A) * t)),
        };
    }
}
