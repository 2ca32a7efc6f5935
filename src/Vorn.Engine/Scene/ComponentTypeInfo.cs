using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>Which frame methods a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly bool HasFixedStep, HasFrame, HasLateFrame;

    private ComponentTypeInfo(Type t)
    {
        HasFixedStep = Overrides(t, nameof(Component.OnFixedStep));
        HasFrame = Overrides(t, nameof(Component.OnFrame));
        HasLateFrame = Overrides(t, nameof(Component.OnLateFrame));
    }

    public static ComponentTypeInfo For(Type t) => Cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type t, string method)
    {
        // The parameterless one: a type may also have methods of the same name taking arguments.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
