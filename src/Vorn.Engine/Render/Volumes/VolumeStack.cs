namespace Vorn.Engine;

/// <summary>The settings in force this frame: one component of every volume component type, blended from the volumes.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, VolumeComponent> _components = new();
    private readonly Dictionary<Type, VolumeComponent> _defaults = new();

    /// <summary>The blended component of that type (its defaults where no volume overrides it).</summary>
    public T GetComponent<T>() where T : VolumeComponent, new() => (T)GetComponent(typeof(T));

    /// <summary>The blended component of that type.</summary>
    public VolumeComponent GetComponent(Type type)
    {
        if (_components.TryGetValue(type, out var c)) return c;
        c = (VolumeComponent)Activator.CreateInstance(type);
        _components[type] = c;
        var d = (VolumeComponent)Activator.CreateInstance(type);
        _defaults[type] = d;
        return c;
    }

    internal void ResetToDefaults()
    {
        foreach (var (type, c) in _components)
        {
            var d = _defaults[type].ParameterArray;
            var p = c.ParameterArray;
            for (int i = 0; i < p.Length; i++) p[i].CopyFrom(d[i]);
            c.Active = true;
        }
    }

    internal void Blend(VolumeComponent from, float weight)
    {
        var into = GetComponent(from.GetType()).ParameterArray;
        var src = from.ParameterArray;
        for (int i = 0; i < src.Length; i++)
            if (src[i].OverrideState) { into[i].Blend(src[i], weight); into[i].OverrideState = true; }
    }
}
