namespace Vorn.Lua.Debugging;

/// <summary>One active function on a script's stack: its chunk ("@name" for a module), the line it is at, and its name.</summary>
/// <param name="Level">Its place on the stack: 0 the function running now, 1 its caller, ...</param>
/// <param name="Source">The chunk's name as loaded ("@main" for a module, the text for a string chunk).</param>
/// <param name="Line">The line running now; -1 when not known (a C function).</param>
/// <param name="Name">The name it was called by, or null.</param>
/// <param name="IsLua">A Lua function (or chunk), not a C function.</param>
/// <param name="LineDefined">The line its definition starts on (0 for a chunk).</param>
public sealed record ScriptFrame(int Level, string Source, int Line, string Name, bool IsLua, int LineDefined);
