using System.Reflection;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Binding;

/// <summary>
/// One callable form of a member: a method, constructor or extension method, with the Lua argument
/// counts it accepts and the kinds of its parameters for choosing among overloads. Out and ref
/// parameters come back as extra results after the return value.
/// </summary>
internal sealed class Form
{
    public required MethodBase Method { get; init; }

    /// <summary>Lua index of the first parameter: 2 when the receiver is at index 1, else 1.</summary>
    public required int FirstArg { get; init; }

    /// <summary>Fewest and most Lua values accepted, the receiver included.</summary>
    public required int MinArgs { get; init; }
    public required int MaxArgs { get; init; }

    /// <summary>Lua values that fill every parameter without defaults (the receiver included).</summary>
    public required int FullArgs { get; init; }

    /// <summary>Kinds and types of the parameters taken from Lua, in order; the params element last.</summary>
    public required ValueKind[] Kinds { get; init; }
    public required Type[] Types { get; init; }
    public required bool HasParamsArray { get; init; }

    public required FormInvoker Invoke { get; init; }

    /// <summary>The fit of the Lua arguments to this form: -1 when they do not fit.</summary>
    public int Score(LuaEnv env, IntPtr L, int argc)
    {
        if (argc < MinArgs || argc > MaxArgs) return -1;
        int score = 0;
        int fixedCount = HasParamsArray ? Kinds.Length - 1 : Kinds.Length;
        for (int idx = FirstArg; idx <= argc; idx++)
        {
            int p = idx - FirstArg;
            if (p >= fixedCount && !HasParamsArray) break;
            int k = p < fixedCount ? p : fixedCount;
            int s = ArgScore.Of(env, L, idx, Kinds[k], Types[k]);
            if (s == ArgScore.No) return -1;
            score += s;
        }
        return score;
    }
}
