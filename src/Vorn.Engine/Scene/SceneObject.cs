namespace Vorn.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a layer, a transform (its place in the tree) and
/// components. New objects become roots of the current scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _destroyQueued;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, typeof(Transform)) { }

    /// <summary>Creates an object whose transform is of the given kind (a transform type).</summary>
    public SceneObject(string name, Type transformType)
    {
        Name = name ?? "";
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a transform type", nameof(transformType));
        Transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true);
        Transform.SceneObject = this;
        _components.Add(Transform);
        Transform.Created = true;
        Scenes.AddRoot(this);
    }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; private set; }
    /// <summary>The object's layer (0 to 31).</summary>
    public int Layer { get; set; }
    /// <summary>The object's tag.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Its place among the scene's roots (kept by <see cref="Scenes"/>); -1 when it has a parent.</summary>
    internal int RootSlot { get; set; } = -1;

    /// <summary>Survives scene loads (set through <see cref="Scenes.KeepAcrossLoads"/>).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>The object's components, in order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Turns the object on or off.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasLive = ActiveInHierarchy;
        _activeSelf = value;
        if (wasLive != ActiveInHierarchy) Transform.RefreshSubtree();
    }

    /// <summary>Sets the flag without lifecycle calls (the loader refreshes the tree once it is built).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Adds a component of the type and returns it.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the type and returns it.</summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        if (type is null)
            throw new ArgumentException($"AddComponent on '{Name}' was given no component type (nil): is the class name spelt right?");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, nonPublic: true);
        c.SceneObject = this;
        c.Name = Name;
        _components.Add(c);
        RefreshComponent(c);
        return c;
    }

    /// <summary>Adds a component without running its creation yet: the scene loader sets its values first.</summary>
    internal Component AddComponentDeferred(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, nonPublic: true);
        c.SceneObject = this;
        c.Name = Name;
        _components.Add(c);
        return c;
    }

    private Transform ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type) return Transform;
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type, nonPublic: true);
        t.SceneObject = this;
        t.Created = true;
        t.TakeOver(old);
        _components[_components.IndexOf(old)] = t;
        Transform = t;
        return t;
    }

    /// <summary>The object's first component of the type, or none.</summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The object's first component of the type, or none.</summary>
    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Brings one component in line with the object's state: created, enabled or disabled.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        if (ActiveInHierarchy && !c.Created) Lifecycle.Create(c);
        if (c.IsDestroyed || c.SceneObject != this) return;
        // Read again: the creation may have turned this object (or one above) off.
        if (ActiveInHierarchy && c.Enabled) Lifecycle.Enable(c);
        else Lifecycle.Disable(c);
    }

    /// <summary>Refreshes every component of this object (not of its children).</summary>
    internal void RefreshComponents()
    {
        for (int i = 0; i < _components.Count; i++) RefreshComponent(_components[i]);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (!_components.Contains(c)) return;
        Lifecycle.Disable(c);
        if (c.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _components.Remove(c);
    }

    protected override void RequestDestroy()
    {
        if (_destroyQueued) return;
        _destroyQueued = true;
        Lifecycle.QueueDestroy(this);
    }

    protected override void OnDestroying()
    {
        // Children first go dark, then every component is destroyed, deepest last.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).SceneObject.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c is Transform) continue;
            c.DestroyNow();
        }
        Transform.DetachForDestroy();
        Scenes.RemoveRoot(this);
        Transform.DestroyNow();
    }
}
