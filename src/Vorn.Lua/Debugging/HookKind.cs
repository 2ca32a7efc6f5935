namespace Vorn.Lua.Debugging;

/// <summary>Why a hook runs: a new line about to run, or a number of instructions gone by.</summary>
public enum HookKind
{
    Line,
    Count,
}
