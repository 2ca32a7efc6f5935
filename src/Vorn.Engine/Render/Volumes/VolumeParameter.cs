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
