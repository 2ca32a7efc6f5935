using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// A set of settings a volume profile carries (a bloom's threshold and range, for example): its
/// parameter fields, found once per type, are blended into the volume stack every frame.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();
    private VolumeParameter[] _parameters;

    /// <summary>Whether the profile applies this component.</summary>
    public bool Active = true;

    /// <summary>The parameter fields, in declaration order.</summary>
    public IReadOnlyList<VolumeParameter> Parameters => ParameterArray;

    internal VolumeParameter[] ParameterArray
    {
        get
        {
            if (_parameters is not null) return _parameters;
            FieldInfo[] fields;
            lock (FieldsByType)
                if (!FieldsByType.TryGetValue(GetType(), out fields))
                    FieldsByType[GetType()] = fields = GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                        .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType)).OrderBy(f => f.MetadataToken).ToArray();
            _parameters = fields.Select(f => (VolumeParameter)f.GetValue(this)).ToArray();
            return _parameters;
        }
    }

    /// <summary>Sets a parameter by its field name and marks it overridden (a switch is on for any value but 0; whole numbers round).</summary>
    /// <exception cref="ArgumentException">It has no parameter of that name.</exception>
    public void SetValue(string parameter, float value)
    {
        switch (Find(parameter))
        {
            case VolumeParameter<bool> b: b.Override(value != 0f); break;
            case VolumeParameter<int> i: i.Override((int)MathF.Round(value)); break;
            case VolumeParameter<float> f: f.Override(value); break;
            default: throw new ArgumentException($"{GetType().Name} has no number or switch parameter '{parameter}'");
        }
    }

    /// <summary>A parameter's value by its field name (a switch: 1 on, 0 off).</summary>
    /// <exception cref="ArgumentException">It has no parameter of that name.</exception>
    public float GetValue(string parameter) => Find(parameter) switch
    {
        VolumeParameter<bool> b => b.Value ? 1f : 0f,
        VolumeParameter<int> i => i.Value,
        VolumeParameter<float> f => f.Value,
        _ => throw new ArgumentException($"{GetType().Name} has no number or switch parameter '{parameter}'"),
    };

    /// <summary>Sets whether a parameter is overridden, by its field name.</summary>
    public void SetOverride(string parameter, bool overridden)
        => (Find(parameter) ?? throw new ArgumentException($"{GetType().Name} has no parameter '{parameter}'")).OverrideState = overridden;

    private VolumeParameter Find(string parameter)
    {
        var field = GetType().GetField(parameter ?? "", BindingFlags.Public | BindingFlags.Instance);
        return field?.GetValue(this) as VolumeParameter;
    }

    /// <summary>Whether the settings change what is drawn.</summary>
    public virtual bool IsActive() => Active;
}
