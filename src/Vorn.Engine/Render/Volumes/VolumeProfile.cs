namespace Vorn.Engine;

/// <summary>The settings a volume applies: at most one component of each type.</summary>
public sealed class VolumeProfile : EngineObject
{
    private readonly List<VolumeComponent> _components = new();

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component of that type, or gives the one there is.</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var known)) return known;
        var c = new T();
        _components.Add(c);
        return c;
    }

    /// <summary>Adds a component of that type (scripts name the type), or gives the one there is.</summary>
    public VolumeComponent Add(Type type)
    {
        foreach (var c in _components) if (c.GetType() == type) return c;
        if (!typeof(VolumeComponent).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a volume component");
        var made = (VolumeComponent)Activator.CreateInstance(type);
        _components.Add(made);
        return made;
    }

    /// <summary>Adds a component of a registered kind by name ("LibVorn.GameBloom"), or gives the one there is.</summary>
    /// <exception cref="ArgumentException">No kind has that name.</exception>
    public VolumeComponent AddComponent(string typeName)
        => Add(VolumeComponentTypes.Find(typeName) ?? throw new ArgumentException($"No volume component kind is named '{typeName}'"));

    /// <summary>The component of a registered kind by name, or null.</summary>
    public VolumeComponent GetComponent(string typeName) => VolumeComponentTypes.Find(typeName) is { } t ? Get(t) : null;

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components) if (c is T t) { component = t; return true; }
        component = null;
        return false;
    }

    /// <summary>The component of that type, or null.</summary>
    public VolumeComponent Get(Type type)
    {
        foreach (var c in _components) if (c.GetType() == type) return c;
        return null;
    }

    /// <summary>Whether it holds a component of that type.</summary>
    public bool Has(Type type) => Get(type) is not null;

    /// <summary>Removes the component of that type.</summary>
    public void Remove(Type type) => _components.RemoveAll(c => c.GetType() == type);
}
