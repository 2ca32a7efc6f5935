/*
 * Stores a corner and a size, and works out the far edges and centre on each read, so they follow
 * a change to any field.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>A rectangle: x, y of its lower-left corner, width and height (single precision).</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float x = x, y = y, width = width, height = height;

    public float XMin => x;
    public float YMin => y;
    public float XMax => x + width;
    public float YMax => y + height;
    public Vector2 Position => new(x, y);
    public Vector2 Size => new(width, height);
    public Vector2 Center => new(x + width / 2, y + height / 2);

    /// <summary>
    /// The lower and left edges count as inside, the upper and right ones do not: from x 0 with
    /// width 10, 0 is in and 10 is out. A zero or negative size contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}
