using System.Numerics;

namespace Vorn.Engine;

/// <summary>An axis-aligned box: its centre and half its size on each axis.</summary>
/// <param name="Center">The middle of the box.</param>
/// <param name="Extents">Half the box's size on each axis.</param>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>The middle of the box.</summary>
    public Vector3 Center { get; init; } = Center;
    /// <summary>Half the box's size on each axis.</summary>
    public Vector3 Extents { get; init; } = Extents;
    /// <summary>The box's size on each axis.</summary>
    public Vector3 Size => Extents * 2;
    /// <summary>The lowest corner.</summary>
    public Vector3 Min => Center - Extents;
    /// <summary>The highest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The box from its lowest to its highest corner.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The smallest box holding these points (an empty box at the origin for none).</summary>
    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
        return FromMinMax(min, max);
    }

    /// <summary>The box around this one once moved, turned and scaled by <paramref name="m"/>.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }

    /// <summary>Whether any part of the box is inside the clip volume of <paramref name="viewProjection"/> (a box near an edge may count as inside).</summary>
    public bool IsSeenBy(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // The six planes of the clip volume (row vectors: clip = p * m), as a · p + d >= 0 inside.
        return Inside(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)
            && Inside(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)
            && Inside(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)
            && Inside(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)
            && Inside(m.M13, m.M23, m.M33, m.M43)
            && Inside(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    private bool Inside(float a, float b, float c, float d)
        => a * Center.X + b * Center.Y + c * Center.Z + d + MathF.Abs(a) * Extents.X + MathF.Abs(b) * Extents.Y + MathF.Abs(c) * Extents.Z >= 0;
}
