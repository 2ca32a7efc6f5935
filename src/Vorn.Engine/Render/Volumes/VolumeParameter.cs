namespace Vorn.Engine;

/// <summary>A setting of a volume component: a value and whether this profile overrides it.</summary>
public abstract class VolumeParameter
{
    /// <summary>Whether the profile sets this value (a value not overridden leaves the one below it).</summary>
    public bool OverrideState;

    /// <summary>Takes the other parameter's value, blended by <paramref name="weight"/> (0 to 1).</summary>
    internal abstract void Blend(VolumeParameter other, float weight);

    /// <summary>Takes the other parameter's value as it is.</summary>
    internal abstract void CopyFrom(VolumeParameter other);
}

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

/// <summary>An on/off setting.</summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);

/// <summary>A number setting kept between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class ClampedFloatParameter : VolumeParameter<float>
{
    public readonly float Min, Max;

    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        this.Min = min;
        this.Max = max;
    }

    public override float Value { get => _value; set => _value = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max); }

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>A whole-number setting kept between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class ClampedIntParameter : VolumeParameter<int>
{
    public readonly int Min, Max;

    public ClampedIntParameter(int value, int min, int max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        this.Min = min;
        this.Max = max;
    }

    public override int Value { get => _value; set => _value = Math.Clamp(value, Min, Max); }

    protected override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}
