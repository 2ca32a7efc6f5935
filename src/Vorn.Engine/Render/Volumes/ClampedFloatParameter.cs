/*
 * Clamps a float on construction and on each set, so the base class's blends and copies, which
 * write through Value, stay in range too.
 */
namespace Vorn.Engine;

/// <summary>A number setting kept between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class ClampedFloatParameter : VolumeParameter<float>
{
    public readonly float Min, Max;

    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        this.Min = min;
        this.Max = max;
    }

    /// <summary>
    /// NaN becomes Min, because Math.Clamp would pass it through.
    /// </summary>
    public override float Value { get => _value; set => _value = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max); }

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}
