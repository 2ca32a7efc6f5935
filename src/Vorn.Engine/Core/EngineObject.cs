namespace Vorn.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, loaded assets).
/// A destroyed object stays reachable from C# and Lua references but counts as none.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    /// <summary>The object's name.</summary>
    public string Name { get; set; } = "";

    /// <summary>Set once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>A number unique to this object in this run.</summary>
    public int InstanceId => _id;

    /// <summary>True for a live object, false for none or a destroyed one.</summary>
    public static bool IsAlive(EngineObject obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Engine-aware none test: none or destroyed.</summary>
    public static bool IsNone(object obj) => obj is null || (obj is EngineObject e && e.IsDestroyed);

    /// <summary>Destroys the object at the end of the current frame step.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (IsAlive(obj)) obj.RequestDestroy();
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (IsAlive(obj)) obj.DestroyNow();
    }

    /// <summary>Queue destruction; objects with no frame to wait for are destroyed at once.</summary>
    protected virtual void RequestDestroy() => DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
    }

    /// <summary>Called once, right before the object is marked destroyed.</summary>
    protected virtual void OnDestroying() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
