namespace Vorn.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, loaded assets).
/// A destroyed object stays reachable from C# and Lua references but counts as none.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    public string Name { get; set; } = "";

    /// <summary>Set once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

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

    /// <summary>
    /// A copy of a scene object (with everything below it), of a component (the copy of its object, then
    /// the matching component of the copy) or an instance of a template, under <paramref name="parent"/>
    /// (none: a root). The copy is named like the original with "(Clone)" added.
    /// </summary>
    /// <exception cref="ArgumentException">The original is none, destroyed, or a kind that cannot be copied (an asset).</exception>
    public static EngineObject Instantiate(EngineObject original, Transform parent = null)
    {
        if (!IsAlive(original)) throw new ArgumentException("cannot copy none or a destroyed object", nameof(original));
        switch (original)
        {
            case SceneObject o:
                return SceneObjectCopy.Instantiate(o, parent);
            case Template t:
                return t.Instantiate(parent);
            case Component c:
            {
                var owner = c.SceneObject;
                int index = 0;
                foreach (var other in owner.Components)
                {
                    if (ReferenceEquals(other, c)) break;
                    if (other.GetType() == c.GetType()) index++;
                }
                var copy = SceneObjectCopy.Instantiate(owner, parent);
                foreach (var other in copy.Components)
                    if (other.GetType() == c.GetType() && index-- == 0) return other;
                throw new InvalidOperationException($"the copy of '{owner.Name}' has no {c.GetType().Name}");
            }
            default:
                throw new ArgumentException($"a {original.GetType().Name} cannot be copied", nameof(original));
        }
    }

    /// <summary>The first live component of <paramref name="type"/> (or scene object, for that type) on an active object of the scene, in tree order; none when there is none.</summary>
    public static EngineObject FindObjectOfType(Type type)
    {
        EngineObject found = null;
        Scenes.VisitActive(type, o => { found = o; return false; });
        return found;
    }

    /// <summary>Every live component of <paramref name="type"/> (or scene object, for that type) on active objects of the scene, in tree order.</summary>
    public static EngineObject[] FindObjectsOfType(Type type)
    {
        var all = new List<EngineObject>();
        Scenes.VisitActive(type, o => { all.Add(o); return true; });
        return all.ToArray();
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
