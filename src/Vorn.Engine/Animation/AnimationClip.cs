namespace Vorn.Engine;

/// <summary>
/// A keyframe animation of an object and its children: tracks of positions, rotations, scales and sprite
/// frames, a length in seconds and whether it loops. Clips are read from ".anim" files
/// (<see cref="AnimationFiles"/>), from the built-in resources or bundles; a model loader makes them
/// from a model file's own animations the same way, one track per animated node.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly AnimationTrack[] _tracks;

    /// <summary>A clip of <paramref name="tracks"/>; a negative <paramref name="length"/> is the time of the last key of any track.</summary>
    public AnimationClip(string name, IEnumerable<AnimationTrack> tracks, float length = -1, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name ?? "";
        _tracks = tracks.ToArray();
        Length = length >= 0 ? length : _tracks.Length == 0 ? 0 : _tracks.Max(t => t.EndTime);
        Loop = loop;
    }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts again when it ends; otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    public int TrackCount => _tracks.Length;

    public AnimationTrack GetTrack(int index) => _tracks[index];
}
