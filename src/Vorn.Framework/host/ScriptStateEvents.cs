using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>
/// Tells the tools that watch the scripts (debugger, profiler) when the host makes a script state, before
/// the entry module runs, and when it is about to close one (a restart makes a new one).
/// </summary>
public static class ScriptStateEvents
{
    /// <summary>A state was made; "main" has not run yet.</summary>
    public static event Action<LuaEnv> Created;

    /// <summary>A state is about to be disposed.</summary>
    public static event Action<LuaEnv> Closing;

    /// <summary>The state the host runs now, or null.</summary>
    public static LuaEnv Current { get; private set; }

    internal static void RaiseCreated(LuaEnv env)
    {
        Current = env;
        try { Created?.Invoke(env); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void RaiseClosing(LuaEnv env)
    {
        try { Closing?.Invoke(env); }
        catch (Exception e) { Log.Exception(e); }
        if (Current == env) Current = null;
    }
}
