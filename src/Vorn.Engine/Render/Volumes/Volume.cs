namespace Vorn.Engine;

/// <summary>
/// A scene component applying a profile to every camera (this pipeline's volumes are global): volumes
/// blend by <see cref="Priority"/> (higher over lower) and <see cref="Weight"/>.
/// </summary>
public sealed class Volume : Component
{
    private static readonly List<Volume> All = new(4);

    /// <summary>Applies everywhere (the only kind there is for now).</summary>
    public bool IsGlobal = true;
    /// <summary>How much of the profile applies, 0 to 1.</summary>
    public float Weight = 1f;
    /// <summary>Volumes of higher priority are blended over lower ones.</summary>
    public float Priority;
    /// <summary>The settings it applies (made on first read when none is given).</summary>
    public VolumeProfile SharedProfile;

    /// <summary>The volume's profile, made when there is none.</summary>
    public VolumeProfile Profile { get => SharedProfile ??= new VolumeProfile { Name = SceneObject?.Name + " Profile" }; set => SharedProfile = value; }

    internal static List<Volume> Active => All;

    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisabled() => All.Remove(this);
}
