namespace Vorn.Engine;

/// <summary>
/// A scene component applying a profile to every camera (this pipeline's volumes are global): volumes
/// blend by <see cref="priority"/> (higher over lower) and <see cref="weight"/>.
/// </summary>
public sealed class Volume : Component
{
    private static readonly List<Volume> All = new(4);

    /// <summary>Applies everywhere (the only kind there is for now).</summary>
    public bool isGlobal = true;
    /// <summary>How much of the profile applies, 0 to 1.</summary>
    public float weight = 1f;
    /// <summary>Volumes of higher priority are blended over lower ones.</summary>
    public float priority;
    /// <summary>The settings it applies (made on first read when none is given).</summary>
    public VolumeProfile sharedProfile;

    /// <summary>The volume's profile, made when there is none.</summary>
    public VolumeProfile Profile { get => sharedProfile ??= new VolumeProfile { Name = SceneObject?.Name + " Profile" }; set => sharedProfile = value; }

    internal static List<Volume> Active => All;

    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisabled() => All.Remove(this);
}
