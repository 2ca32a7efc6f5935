using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Utilities for UI objects and effects.</summary>
public static class Util
{
    /// <summary>A new object with the engine's default name, a UI rectangle and a canvas renderer.</summary>
    public static SceneObject NewEmptyUIObject()
    {
        var o = new SceneObject();
        o.AddComponent<RectTransform>();
        o.AddComponent<CanvasRenderer>();
        return o;
    }

    /// <summary>Sets the playback speed of animators and the simulation speed of particle systems on the object and below, parents first.</summary>
    public static void SetEffectSpeed(Transform tr, float speed)
    {
        if (tr is null) return;
        var o = tr.SceneObject;
        var animator = o.GetComponent<Animator>();
        if (animator is not null) animator.Speed = speed;
        var particles = o.GetComponent<ParticleSystem>();
        if (particles is not null) particles.SimulationSpeed = speed;
        for (int i = 0; i < tr.ChildCount; i++) SetEffectSpeed(tr.GetChild(i), speed);
    }
}
