using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. Lifecycle: created → enabled → started (before its
/// first frame) → fixed step / frame / late frame → disabled → destroyed. Override only what you need:
/// the engine calls a frame method only on components whose type overrides it.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool PendingStart;
    internal bool DestroyQueued;

    /// <summary>The scene object the component is on.</summary>
    public SceneObject SceneObject { get; internal set; }
    /// <summary>The transform of the component's scene object.</summary>
    public Transform Transform => SceneObject?.Transform;

    /// <summary>An enabled component on an active object gets its frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    /// <summary>Whether the component is enabled, its object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal bool RunsRoutines => IsActiveAndEnabled;

    // Lifecycle, called by the engine. Exceptions are caught and logged by the caller.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();

    /// <summary>Starts a routine on this component; its first step runs now. Null when it ended in that step.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine cannot start: '{SceneObject?.Name}' is inactive or destroyed");
        return RoutineRunner.Start(this, routine);
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines() => RoutineRunner.StopAllOf(this);

    protected override void RequestDestroy()
    {
        if (this is Transform) throw new InvalidOperationException("A transform is destroyed with its scene object");
        if (DestroyQueued) return;
        DestroyQueued = true;
        Lifecycle.QueueDestroy(this);
    }

    protected override void OnDestroying() => SceneObject?.RemoveComponentNow(this);
}
