using System.Numerics;

namespace Vorn.Engine;

/// <summary>A rectangle: x, y of its lower-left corner, width and height (single precision).</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    /// <summary>The left edge.</summary>
    public float X = x;
    /// <summary>The bottom edge.</summary>
    public float Y = y;
    /// <summary>The rectangle's width.</summary>
    public float Width = width;
    /// <summary>The rectangle's height.</summary>
    public float Height = height;

    /// <summary>The left edge: x.</summary>
    public float XMin => X;
    /// <summary>The bottom edge: y.</summary>
    public float YMin => Y;
    /// <summary>The right edge: x + width.</summary>
    public float XMax => X + Width;
    /// <summary>The top edge: y + height.</summary>
    public float YMax => Y + Height;
    /// <summary>The lower-left corner (x, y).</summary>
    public Vector2 Position => new(X, Y);
    /// <summary>The size (width, height).</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The centre point of the rectangle.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether the point lies inside (left and bottom edges inclusive).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>Whether the other rectangle has the same position and size.</summary>
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    /// <summary>Whether the other rectangle has the same position and size.</summary>
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})";
}
