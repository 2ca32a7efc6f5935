namespace Vorn.Lua.Binding;

/// <summary>A field or property: a getter, and a setter unless it is read-only.</summary>
internal sealed class FieldAccess(string fullName, Getter get, Func<Setter> compileSet) : BoundMember(fullName)
{
    private Setter _set;

    public Getter Get { get; } = get;

    public bool IsReadOnly => compileSet is null;

    /// <summary>Compiled on the first write: most members are only read.</summary>
    public Setter Set => _set ??= compileSet?.Invoke();
}
