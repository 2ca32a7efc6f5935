using System.Numerics;

namespace Vorn.Engine;

/// <summary>A capsule: a cylinder of <see cref="Radius"/> with half-spheres at both ends, <see cref="Height"/> long in all along its axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The capsule's centre in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>The capsule's radius.</summary>
    public float Radius = 0.5f;
    /// <summary>The capsule's height, end to end.</summary>
    public float Height = 2f;
    /// <summary>The axis: 0 x, 1 y, 2 z.</summary>
    public int Direction = 1;

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var m = Transform.LocalToWorldMatrix;
        var s = Transform.LossyScale;
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = MathF.Abs(Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y });
        float radiusScale = Direction switch
        {
            0 => Math.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
            2 => Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            _ => Math.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
        };
        float r = Radius * radiusScale;
        float half = Math.Max(0, Height * axisScale / 2 - r);
        var c = Vector3.Transform(Center, m);
        var dir = Vector3.TransformNormal(axis, m);
        dir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitY;
        var a = c - dir * half;
        var b = c + dir * half;
        float t = IntersectCapsule(ray.Origin, ray.Direction, a, b, r);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        return true;
    }

    /// <summary>Distance along the ray (unit direction) to a capsule between a and b, or -1.</summary>
    internal static float IntersectCapsule(Vector3 ro, Vector3 rd, Vector3 a, Vector3 b, float r)
    {
        var ba = b - a;
        var oa = ro - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
        float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
        if (baba > 1e-12f && qa > 1e-12f)
        {
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + t * bard;
                if (y > 0 && y < baba && t >= 0) return t;
            }
        }
        // The end caps (also the whole shape when the capsule is a sphere or the ray runs along its axis).
        float best = -1;
        foreach (var cap in (ReadOnlySpan<Vector3>)[a, b])
        {
            var oc = ro - cap;
            float bb = Vector3.Dot(oc, rd), cc = Vector3.Dot(oc, oc) - r * r;
            float h = bb * bb - cc;
            if (h < 0) continue;
            float t = -bb - MathF.Sqrt(h);
            if (t < 0) t = -bb + MathF.Sqrt(h);
            if (t >= 0 && (best < 0 || t < best)) best = t;
        }
        return best;
    }
}
