namespace Vorn.Engine;

/// <summary>
/// Maps the component type names used in scene and template files to component types. The engine's own
/// kinds are registered when the engine's code is first reached (<see cref="EngineComponentTypes"/>).
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    /// <summary>Registers a type under its full name and under any extra names given.</summary>
    public static void Register(Type type, params string[] names)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type");
        Types[type.FullName!] = type;
        foreach (var n in names) Types[n] = type;
    }

    public static void Register<T>(params string[] names) where T : Component => Register(typeof(T), names);

    public static Type Find(string name) => name is not null && Types.TryGetValue(name, out var t) ? t : null;
}
