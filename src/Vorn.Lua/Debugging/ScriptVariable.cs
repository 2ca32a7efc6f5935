namespace Vorn.Lua.Debugging;

/// <summary>A value as a debugger shows it: its name, Lua type, text, and a handle for its members (0: none).</summary>
public sealed record ScriptVariable(string Name, string Type, string Value, int Handle);
