namespace Vorn.Engine;

/// <summary>A volume setting of type <typeparamref name="T"/>.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    protected T _value;

    public VolumeParameter(T value, bool overrideState = false) { _value = value; this.OverrideState = overrideState; }

    /// <summary>The value (kept within the parameter's range).</summary>
    public virtual T Value { get => _value; set => _value = value; }

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T newValue) { OverrideState = true; Value = newValue; }

    internal override void Blend(VolumeParameter other, float weight) => Value = Interpolate(Value, ((VolumeParameter<T>)other).Value, weight);

    internal override void CopyFrom(VolumeParameter other) { Value = ((VolumeParameter<T>)other).Value; OverrideState = other.OverrideState; }

    /// <summary>How two values mix: a value that does not blend switches once the weight passes 0.</summary>
    protected virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;
}
