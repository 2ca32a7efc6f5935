namespace Vorn.Engine;

/// <summary>The volume component kinds by the names scripts and scene files give them ("LibVorn.GameBloom").</summary>
public static class VolumeComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    public static void Register<T>(string name) where T : VolumeComponent, new() => ByName[name] = typeof(T);

    /// <summary>The kind of that name, or null.</summary>
    public static Type Find(string name) => name is not null && ByName.TryGetValue(name, out var t) ? t : null;
}
