namespace Vorn.Engine;

/// <summary>A colour of four bytes, as vertices carry it.</summary>
public struct Color32(byte r, byte g, byte b, byte a = 255) : IEquatable<Color32>
{
    /// <summary>Red, 0 to 255.</summary>
    public byte R = r;
    /// <summary>Green, 0 to 255.</summary>
    public byte G = g;
    /// <summary>Blue, 0 to 255.</summary>
    public byte B = b;
    /// <summary>Alpha, 0 to 255.</summary>
    public byte A = a;

    /// <summary>Opaque white.</summary>
    public static Color32 White => new(255, 255, 255, 255);

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>The component-wise product of two colours.</summary>
    public static Color32 Multiply(Color32 x, Color32 y)
        => new((byte)(x.R * y.R / 255), (byte)(x.G * y.G / 255), (byte)(x.B * y.B / 255), (byte)(x.A * y.A / 255));

    /// <summary>Whether the other colour has the same components.</summary>
    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    /// <summary>Whether the other colour has the same components.</summary>
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
