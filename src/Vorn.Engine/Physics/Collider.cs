namespace Vorn.Engine;

/// <summary>A shape that rays (and so pointer clicks through a camera) can hit; only enabled colliders on active objects count.</summary>
public abstract class Collider : Component
{
    // Pointer clicks reach colliders through the UI's event step, which runs once a collider is enabled.
    protected internal override void OnEnabled() => Physics.Add(this);
    protected internal override void OnDisabled() => Physics.Remove(this);

    /// <summary>The distance along the ray to the first hit, or false.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out float distance);
}
