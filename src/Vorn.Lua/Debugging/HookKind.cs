namespace Vorn.Lua.Debugging;

/// <summary>Why a hook runs: a new line about to run, a number of instructions gone by, or a sampling moment come.</summary>
public enum HookKind
{
    Line,
    Count,
    /// <summary>A timed sample: the first instruction after the sampling interval ended.</summary>
    Sample,
}
