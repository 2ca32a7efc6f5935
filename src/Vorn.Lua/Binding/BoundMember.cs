namespace Vorn.Lua.Binding;

/// <summary>A member scripts can reach, named as scripts see it ("LibVorn.Http.RequestGet").</summary>
internal abstract class BoundMember(string fullName)
{
    public string FullName { get; } = fullName;
}

/// <summary>Pushes a field or property value; returns the number of values pushed.</summary>
internal delegate int Getter(LuaEnv env, IntPtr L, object target);

/// <summary>Writes a field or property from the Lua value at <paramref name="valueIndex"/>.</summary>
internal delegate void Setter(LuaEnv env, IntPtr L, object target, int valueIndex);

/// <summary>A field or property: a getter, and a setter unless it is read-only.</summary>
internal sealed class FieldAccess(string fullName, Getter get, Func<Setter> compileSet) : BoundMember(fullName)
{
    private Setter _set;

    public Getter Get { get; } = get;

    public bool IsReadOnly => compileSet is null;

    /// <summary>Compiled on the first write: most members are only read.</summary>
    public Setter Set => _set ??= compileSet?.Invoke();
}
