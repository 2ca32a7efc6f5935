namespace Vorn.Lua.Debugging;

/// <summary>
/// Names one Lua function on the stack without making a string: where its source text lives, the line it
/// is defined on and, for a C function, the name it was called by. Equal keys are the same function as long as its chunk is
/// loaded; read the texts once with <see cref="HookContext.DescribeFunction"/> and keep them.
/// </summary>
public readonly record struct ScriptFunctionKey(nint Source, int LineDefined, nint Name);
