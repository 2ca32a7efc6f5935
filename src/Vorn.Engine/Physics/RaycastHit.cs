using System.Numerics;

namespace Vorn.Engine;

/// <summary>What a ray hit: the collider, the point, the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public float Distance;
    public Transform Transform => Collider?.Transform;
}
