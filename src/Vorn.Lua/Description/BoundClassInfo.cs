namespace Vorn.Lua;

/// <summary>
/// One bound class as scripts see it: its script name, the C# type behind it, the forms of its constructor
/// (none: scripts cannot construct it) and its members, statics and instance members together, by name.
/// </summary>
public sealed record BoundClassInfo(
    string ScriptName,
    Type Type,
    IReadOnlyList<BoundFormInfo> Constructors,
    IReadOnlyList<BoundMemberInfo> Members);
