using System.Numerics;

namespace Vorn.Engine;

/// <summary>A colour of four floats from 0 to 1: red, green, blue, alpha.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    /// <summary>Red, 0 to 1.</summary>
    public float R = r;
    /// <summary>Green, 0 to 1.</summary>
    public float G = g;
    /// <summary>Blue, 0 to 1.</summary>
    public float B = b;
    /// <summary>Alpha, 0 (transparent) to 1.</summary>
    public float A = a;

    /// <summary>Opaque white.</summary>
    public static Color White => new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static Color Black => new(0, 0, 0, 1);
    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0, 0, 0, 0);
    /// <summary>Opaque red.</summary>
    public static Color Red => new(1, 0, 0, 1);
    /// <summary>Opaque green.</summary>
    public static Color Green => new(0, 1, 0, 1);
    /// <summary>Opaque blue.</summary>
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>Opaque yellow.</summary>
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    /// <summary>Opaque mid grey.</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    /// <summary>The colour a fraction t of the way from x to y (t clamped to 0..1).</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    /// <summary>The colour as a vector (r, g, b, a).</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>"#rrggbb" or "#rrggbbaa" (also without "#") and a few colour names, as rich-text tags use them.</summary>
    public static bool TryParse(string text, out Color color)
    {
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
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    /// <summary>Whether the other colour has the same components.</summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    /// <summary>Whether the other colour has the same components.</summary>
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
