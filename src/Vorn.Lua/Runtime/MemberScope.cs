using Vorn.Lua.Binding;

namespace Vorn.Lua.Runtime;

/// <summary>
/// What one script state knows about one bound class table (its statics) or one runtime type of objects
/// (their instance members): the Lua tables that cache names, and the fields found so far, by number.
/// </summary>
internal sealed class MemberScope
{
    private FieldAccess[] _fields = new FieldAccess[4];
    private int _fieldCount;

    public MemberScope(BindingTable table, int id, Type type, TypeBinding binding, bool isStatic, int namesRef)
    {
        Id = id;
        Slots = new MemberSlots(namesRef);
        Type = type;
        Binding = binding;
        IsStatic = isStatic;
        if (!isStatic) (IndexGet, IndexSet, Length) = table.IndexerOf(type);
    }

    public int Id { get; }

    /// <summary>The runtime type of the objects (instance scope) or the bound class (static scope).</summary>
    public Type Type { get; }
    public TypeBinding Binding { get; }
    public bool IsStatic { get; }

    /// <summary>
    /// Registry references. Members: name → method closure, field number, or false (absent); the first
    /// upvalue of the scope's C functions. Method cache: where method closures go (the members table, or
    /// for a class the class table itself, so calls find them without __index). The objects' metatable.
    /// </summary>
    public int MembersRef { get; set; }
    public int MethodCacheRef { get; set; }
    public int MetatableRef { get; set; }

    /// <summary>obj[i] with a 0-based integer key, for arrays and int-indexed lists.</summary>
    public Getter IndexGet { get; }
    public Setter IndexSet { get; }
    public Func<object, int> Length { get; }

    /// <summary>The names resolved so far, found by the address of their Lua string.</summary>
    public MemberSlots Slots { get; }

    public FieldAccess Field(int id) => _fields[id];

    public int AddField(FieldAccess field)
    {
        if (_fieldCount == _fields.Length) Array.Resize(ref _fields, _fields.Length * 2);
        _fields[_fieldCount] = field;
        return _fieldCount++;
    }

    /// <summary>The member scripts reach under <paramref name="name"/>: the binding's own, else an extension method.</summary>
    public BoundMember Resolve(BindingTable table, string name) => IsStatic
        ? Binding.ResolveStatic(name)
        : Binding.ResolveInstance(name) ?? table.ExtensionFor(Type, Binding.ScriptName, name);
}
