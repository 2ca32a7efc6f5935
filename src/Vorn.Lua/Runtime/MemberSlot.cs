using Vorn.Lua.Binding;

namespace Vorn.Lua.Runtime;

/// <summary>
/// One resolved name of a scope (<see cref="MemberSlots"/>): the address of its Lua string and what it
/// reaches: a field or property with its getter and setter at hand, or a method group and its closure.
/// </summary>
internal sealed class MemberSlot(IntPtr key, BoundMember member, int closureRef)
{
    public IntPtr Key { get; } = key;
    public BoundMember Member { get; } = member;

    /// <summary>The field or property; null for a method group.</summary>
    public FieldAccess Field { get; } = member as FieldAccess;

    /// <summary>The field's getter; null for a method group.</summary>
    public Getter Get { get; } = (member as FieldAccess)?.Get;

    /// <summary>The field's setter once the first write has made it (a read-only field never has one).</summary>
    public Setter Set;

    /// <summary>Registry reference of the method group's closure.</summary>
    public int ClosureRef { get; } = closureRef;
}
