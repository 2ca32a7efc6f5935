using System.Reflection;

namespace Vorn.Lua;

/// <summary>
/// One member scripts reach under <see cref="Name"/>. A method has its forms (overloads and optional
/// trailing arguments); a field or property has its value type and whether scripts may write it.
/// <see cref="IsExtension"/>: an extension method reached as an instance member of the object it extends.
/// <see cref="Description"/>: the description given where it was bound, or null.
/// </summary>
public sealed record BoundMemberInfo(
    string Name,
    BoundMemberKind Kind,
    bool IsStatic,
    bool IsExtension,
    bool IsReadOnly,
    Type ValueType,
    MemberInfo Member,
    IReadOnlyList<BoundFormInfo> Forms,
    string Description);
