using Vorn.Engine;

namespace LibVorn;

/// <summary>The bloom's settings a volume profile carries: on/off, brightness threshold, blur range and blur steps.</summary>
public sealed class GameBloom : VolumeComponent
{
    public BoolParameter enabled = new(true);
    public ClampedFloatParameter threshold = new(0.6f, 0f, 3f);
    public ClampedFloatParameter blurRange = new(0.6f, 0f, 3f);
    public ClampedIntParameter iterations = new(1, 1, 8);

    /// <summary>On, with a threshold above 0.</summary>
    public override bool IsActive() => enabled.Value && threshold.Value > 0f;

    /// <summary>The bloom reads neighbouring pixels, so it cannot run tile by tile.</summary>
    public bool IsTileCompatible() => false;
}
