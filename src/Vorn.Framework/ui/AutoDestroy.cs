using Vorn.Engine;

namespace LibVorn;

/// <summary>Destroys its own object when it starts (the frame after it becomes active).</summary>
public sealed class AutoDestroy : Component
{
    protected override void OnStarted() => Destroy(SceneObject);
}
