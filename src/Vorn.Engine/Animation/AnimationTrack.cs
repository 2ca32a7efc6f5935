using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The keyframes of one property of one object of an animated tree: the object by its path below the
/// animated object ("" is the object itself, "Body/Arm" a grandchild), the property, and keys at rising
/// times. Transform values are interpolated linearly between keys; sprites change at their key (a step).
/// Before the first key the first value holds, after the last the last.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _values;
    private readonly Sprite[] _sprites;
    private readonly Quaternion[] _rotations;

    /// <summary>A track of a transform property: <paramref name="values"/>[i] at <paramref name="times"/>[i].</summary>
    public AnimationTrack(string path, AnimatedProperty property, float[] times, Vector3[] values)
        : this(path, property, times)
    {
        if (property is AnimatedProperty.Sprite or AnimatedProperty.Orientation) throw new ArgumentException($"a {property} track does not hold vectors", nameof(property));
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != times.Length) throw new ArgumentException("one value per key time", nameof(values));
        _values = values;
    }

    /// <summary>A track of sprite frames: <paramref name="sprites"/>[i] from <paramref name="times"/>[i] on.</summary>
    public AnimationTrack(string path, float[] times, Sprite[] sprites)
        : this(path, AnimatedProperty.Sprite, times)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (sprites.Length != times.Length) throw new ArgumentException("one sprite per key time", nameof(sprites));
        _sprites = sprites;
    }

    /// <summary>A track of local rotations: <paramref name="rotations"/>[i] at <paramref name="times"/>[i], turned the shortest way between keys.</summary>
    public AnimationTrack(string path, float[] times, Quaternion[] rotations)
        : this(path, AnimatedProperty.Orientation, times)
    {
        ArgumentNullException.ThrowIfNull(rotations);
        if (rotations.Length != times.Length) throw new ArgumentException("one rotation per key time", nameof(rotations));
        _rotations = rotations;
    }

    private AnimationTrack(string path, AnimatedProperty property, float[] times)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(times));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0) throw new ArgumentException($"key {i}: time {times[i]} is not a number of seconds from 0", nameof(times));
            if (i > 0 && times[i] <= times[i - 1]) throw new ArgumentException($"key {i}: time {times[i]} does not come after {times[i - 1]}", nameof(times));
        }
        Path = path ?? "";
        Property = property;
        _times = times;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public int KeyCount => _times.Length;
    /// <summary>The time of the last key.</summary>
    public float EndTime => _times[^1];

    /// <summary>The transform value at <paramref name="time"/> seconds, linearly between its keys.</summary>
    public Vector3 ValueAt(float time)
    {
        int i = KeyAtOrBefore(time);
        if (i < 0) return _values[0];
        if (i >= _times.Length - 1) return _values[^1];
        float t = (time - _times[i]) / (_times[i + 1] - _times[i]);
        return Vector3.Lerp(_values[i], _values[i + 1], t);
    }

    /// <summary>The local rotation at <paramref name="time"/> seconds, turned the shortest way between its keys.</summary>
    public Quaternion RotationAt(float time)
    {
        int i = KeyAtOrBefore(time);
        if (i < 0) return _rotations[0];
        if (i >= _times.Length - 1) return _rotations[^1];
        float t = (time - _times[i]) / (_times[i + 1] - _times[i]);
        return Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
    }

    /// <summary>The sprite shown at <paramref name="time"/> seconds: that of the last key at or before it.</summary>
    public Sprite SpriteAt(float time) => _sprites[Math.Max(0, KeyAtOrBefore(time))];

    /// <summary>The last key at or before <paramref name="time"/>; -1 before the first.</summary>
    private int KeyAtOrBefore(float time)
    {
        int i = Array.BinarySearch(_times, time);
        return i >= 0 ? i : ~i - 1;
    }
}
