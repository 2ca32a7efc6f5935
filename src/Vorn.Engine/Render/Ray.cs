using System.Numerics;

namespace Vorn.Engine;

/// <summary>A ray: an origin and a unit direction.</summary>
/// <param name="Origin">The point the ray starts from.</param>
/// <param name="Direction">The ray's direction.</param>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at that distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
