/*
 * Holds UI colours in two forms, floats for arithmetic and bytes for vertices, and reads them from
 * text. Implicit conversions join the two, so a Color can be passed where a Color32 is expected;
 * that direction rounds and clamps, and so can lose precision. Parsing tries the colour names
 * first, then hex digits, and reports failure through its return value.
 */
using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>A colour of four floats from 0 to 1: red, green, blue, alpha.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    /// <summary>
    /// default(Color) bypasses the constructor, so its alpha is 0 rather than the parameter's
    /// default of 1.
    /// </summary>
    public float r = r, g = g, b = b, a = a;

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Multiplies per channel without clamping: White leaves the other colour unchanged, and
    /// factors above 1 can push a channel past 1.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the result between x and y: a t of 1.5 gives y, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>"#rrggbb" or "#rrggbbaa" (also without "#") and a few colour names, as rich-text tags use them.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // A failed parse leaves the caller with White, since the out value is set before any
        // check.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "grey" or "gray": color = Gray; return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
            case "cyan" or "aqua": color = new Color(0, 1, 1); return true;
            case "magenta" or "fuchsia": color = new Color(1, 0, 1); return true;
        }
        // Only hex loses its "#"; the names were compared with it still on, so "#red" fails.
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: "ff8000" becomes
        // 0xFF8000FF, giving 1, 128/255, 0, 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>A colour of four bytes, as vertices carry it.</summary>
public struct Color32(byte r, byte g, byte b, byte a = 255) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;

    public static Color32 White => new(255, 255, 255, 255);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes before the cast so that out-of-range floats saturate: 1.2 scales to 306 and
    /// is stored as 255, and negatives become 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// The products are computed as int, so 255 * 255 does not overflow; the division then
    /// truncates, as in 128 * 128 / 255 = 64.
    /// </summary>
    public static Color32 Multiply(Color32 x, Color32 y)
        => new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
