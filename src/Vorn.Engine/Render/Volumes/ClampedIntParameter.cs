/*
 * Keeps an integer in range on construction and on each set, and blends by rounding a linear mix.
 */
namespace Vorn.Engine;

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

    /// <summary>
    /// Halves round to the even number: 0 to 5 at weight 0.5 gives 2.5, so 2.
    /// </summary>
    protected override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}
