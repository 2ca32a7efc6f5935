using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>What a raycast hit: the object, the camera that saw it (none for overlay canvases), the distance.</summary>
public struct PointerHit
{
    public SceneObject SceneObject;
    public Camera HitCamera;
    public float Distance;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    public bool IsValid => SceneObject is not null;
}
