/*
 * Turns the JSON bytes of a clip or a controller into engine objects, checking the shape of the
 * data on the way. ReadClip and ReadController both go through Parse, then walk the elements and
 * resolve sprite or clip names through the callback they are given. ReadTrack does the work for
 * one track, and the small readers at the end check an element's kind before taking its value. A
 * location such as "tracks[0].keys[2]" is built up and passed down, so that an error message
 * points at the faulty element.
 */
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Reads the two JSON animation files. A clip (".anim"):
/// <code>
/// { "length": 1.0, "loop": true, "tracks": [
///   { "path": "", "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [0, 1, 0] } ] },
///   { "path": "Body", "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 0, 360] } ] },
///   { "path": "Body", "property": "sprite", "keys": [ { "time": 0, "sprite": "hero/run0" }, { "time": 0.1, "sprite": "hero/run1" } ] } ] }
/// </code>
/// and a controller (".controller"):
/// <code>
/// { "default": "idle", "states": { "idle": { "clip": "anims/idle" }, "run": { "clip": "anims/run", "speed": 1.5 } } }
/// </code>
/// Sprites and clips are named as the place the file came from names its assets (resource paths, or a
/// bundle's asset names); the caller resolves them. A file that does not read is an
/// <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class AnimationFiles
{
    public const string ClipExtension = ".anim";
    public const string ControllerExtension = ".controller";

    /// <summary>
    /// Hand-edited files may hold comments and trailing commas; skipped comments never show up as
    /// elements in the walks below.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>A clip from its file's bytes; <paramref name="findSprite"/> gives the sprite of a name, or null when there is none.</summary>
    public static AnimationClip ReadClip(byte[] json, string name, Func<string, Sprite> findSprite)
    {
        // Elements are views into this document and are unusable once it is disposed, so strings,
        // numbers and arrays are taken out of them before the method returns.
        using var doc = Parse(json);
        var root = doc.RootElement;
        // Without a "length", -1 tells the AnimationClip constructor to use the latest key time:
        // tracks ending at 0.5 and 1 give a clip of 1 second.
        float length = root.TryGetProperty("length", out var l) ? Number(l, "length") : -1;
        // The second lookup tells a negative number written in the file, which is refused, from
        // the -1 that stands for a missing length.
        if (length < 0 && root.TryGetProperty("length", out _)) throw new InvalidDataException("\"length\" must not be negative");
        bool loop = root.TryGetProperty("loop", out var lp) && Bool(lp, "loop");
        if (!root.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"tracks\" must be an array");
        var list = new List<AnimationTrack>();
        int index = 0;
        // An empty array passes and gives a clip without tracks, whose length is 0 unless the file
        // sets one.
        foreach (var t in tracks.EnumerateArray()) list.Add(ReadTrack(t, $"tracks[{index++}]", findSprite));
        return new AnimationClip(name, list, length, loop);
    }

    /// <summary>A controller from its file's bytes; <paramref name="findClip"/> gives the clip of a name, or null when there is none.</summary>
    public static AnimatorController ReadController(byte[] json, string name, Func<string, AnimationClip> findClip)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("\"states\" must be an object of states by name");
        var c = new AnimatorController { Name = name };
        foreach (var s in states.EnumerateObject())
        {
            string where = "states." + s.Name;
            if (s.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} must be an object");
            string clipName = Text(s.Value, "clip", where);
            var clip = findClip(clipName) ?? throw new InvalidDataException($"{where}: clip '{clipName}' cannot be loaded");
            float speed = s.Value.TryGetProperty("speed", out var sp) ? Number(sp, where + ".speed") : 1f;
            // JSON allows "" as a property name, so an empty state name has to be refused
            // explicitly.
            if (s.Name.Length == 0) throw new InvalidDataException("a state needs a name");
            c.AddState(s.Name, clip, speed);
        }
        if (c.StateNames.Length == 0) throw new InvalidDataException("\"states\" names no state");
        // Read after the states, since the name is checked against those already added. Without a
        // "default", the controller keeps the DefaultState it has by then.
        if (root.TryGetProperty("default", out _))
        {
            string d = Text(root, "default", "the file");
            if (!c.HasState(d)) throw new InvalidDataException($"\"default\" names no state: '{d}'");
            c.DefaultState = d;
        }
        return c;
    }

    /// <summary>
    /// Reads one track into parallel arrays, one entry per key, and picks the AnimationTrack
    /// constructor that fits the property.
    /// </summary>
    private static AnimationTrack ReadTrack(JsonElement t, string where, Func<string, Sprite> findSprite)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} must be an object");
        // A missing path means the animated object itself; one that is present must be a string.
        string path = t.TryGetProperty("path", out _) ? Text(t, "path", where) : "";
        string propertyName = Text(t, "property", where);
        // Enum.TryParse also accepts numbers, so "1" would read as Rotation without the
        // int.TryParse test. Orientation is a defined value but is refused, because keys in these
        // files hold vectors or sprite names, not quaternions.
        if (!Enum.TryParse<AnimatedProperty>(propertyName, ignoreCase: true, out var property) || !Enum.IsDefined(property) || int.TryParse(propertyName, out _) || property == AnimatedProperty.Orientation)
            throw new InvalidDataException($"{where}.property must be \"position\", \"rotation\", \"scale\" or \"sprite\", not \"{propertyName}\"");
        if (!t.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new InvalidDataException($"{where}.keys must be an array of at least one key");
        int n = keys.GetArrayLength();
        var times = new float[n];
        // Exactly one of the two arrays is created; the code below tests sprites for null to know
        // which kind of track it is reading.
        var values = property == AnimatedProperty.Sprite ? null : new Vector3[n];
        var sprites = property == AnimatedProperty.Sprite ? new Sprite[n] : null;
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string at = $"{where}.keys[{i}]";
            if (k.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at} must be an object");
            if (!k.TryGetProperty("time", out var time)) throw new InvalidDataException($"{at}.time is missing");
            times[i] = Number(time, at + ".time");
            // Equal times are refused too, since interpolation divides by the gap between
            // neighbouring keys: times 0, 0.5, 0.5 fail at keys[2].
            if (i > 0 && !(times[i] > times[i - 1])) throw new InvalidDataException($"{at}.time {times[i]} does not come after {times[i - 1]}");
            // Only the first key can fail here, as later ones have already been found greater than
            // their predecessor.
            if (times[i] < 0) throw new InvalidDataException($"{at}.time must not be negative");
            if (sprites is not null)
            {
                string spriteName = Text(k, "sprite", at);
                sprites[i] = findSprite(spriteName) ?? throw new InvalidDataException($"{at}: sprite '{spriteName}' cannot be loaded");
            }
            else values[i] = Vec(k, at, property == AnimatedProperty.Scale ? 1f : 0f);
            i++;
        }
        // The constructors check the times again but throw ArgumentException; the checks above
        // come first so that a bad file gives an InvalidDataException with its location. The track
        // keeps these arrays without copying them, which is why each call makes new ones.
        return sprites is not null ? new AnimationTrack(path, times, sprites) : new AnimationTrack(path, property, times, values);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. JsonException is rethrown as
    /// InvalidDataException with the original kept as its inner exception.
    /// </summary>
    private static JsonDocument Parse(byte[] json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new InvalidDataException("malformed JSON: " + e.Message, e); }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        // The caller never receives this document, so it is released here before the throw.
        doc.Dispose();
        throw new InvalidDataException("the top level must be a JSON object");
    }

    /// <summary>
    /// Two numbers are enough for 2D work, and defaultZ fills in the third: [2, 2] becomes (2, 2,
    /// 1) for a scale, which leaves depth unscaled, and (2, 2, 0) for a position or rotation.
    /// </summary>
    private static Vector3 Vec(JsonElement k, string at, float defaultZ)
    {
        // The order of the tests matters: GetArrayLength throws InvalidOperationException on
        // anything but an array, so the kind is checked first.
        if (!k.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"{at}.value must be an array of 2 or 3 numbers");
        float x = v[0].GetSingle(), y = v[1].GetSingle(), z = v.GetArrayLength() > 2 ? v[2].GetSingle() : defaultZ;
        // A number too large for a float, such as 1e999, is read as infinity and stopped here.
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) throw new InvalidDataException($"{at}.value must be finite numbers");
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The kind is tested first because GetSingle throws on an element that is not a number; a
    /// value that overflows to infinity gets the same error as a wrong kind.
    /// </summary>
    private static float Number(JsonElement v, string what)
        => v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new InvalidDataException($"{what} must be a number");

    private static bool Bool(JsonElement v, string what)
        => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new InvalidDataException($"\"{what}\" must be true or false");

    /// <summary>
    /// e must already be known to be an object, since TryGetProperty throws on other kinds; callers
    /// check that first. A missing key and a value of another kind give the same error, while an
    /// empty string passes.
    /// </summary>
    private static string Text(JsonElement e, string key, string where)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw new InvalidDataException($"{where}.{key} must be a text");
}
