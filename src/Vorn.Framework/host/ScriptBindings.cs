using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>
/// What the scripts can reach: the framework classes under their full names with the members listed
/// for them, and the engine types scripts use directly (under "Vorn."). Each subsystem lists its classes
/// in its own file under bindings/, a static class named after the file; a new one is one more line here.
/// </summary>
public static class ScriptBindings
{
    private static BindingTable _table;

    /// <summary>The engine tells a Lua error by its type: its message and Lua traceback are what the log and the error panel show.</summary>
    static ScriptBindings() => ErrorText.ScriptTracebackOf = e => e is LuaException l ? l.LuaTraceback ?? "" : null;

    /// <summary>The table handed to every new script state (built once).</summary>
    public static BindingTable Table => _table ??= Build();

    /// <summary>
    /// How the engine and the bridge meet: print goes to the engine log at information level and the bridge's
    /// warnings and errors at their levels, the engine's components are added to scene objects and never
    /// constructed by scripts, and a number a script's routine yields waits that many seconds of engine time.
    /// </summary>
    public static BindingOptions Options { get; } = new()
    {
        Print = Log.Info,
        Warning = Log.Warning,
        Error = Log.Error,
        NeverConstructed = typeof(Component).IsAssignableFrom,
        YieldedNumber = seconds => new WaitForSeconds((float)seconds),
    };

    /// <summary>
    /// A new table with every binding. A bound name that reaches no member throws here, so a misspelt
    /// binding fails the first script state (and the binding tests), never silently.
    /// </summary>
    public static BindingTable Build()
    {
        var t = new BindingTable(Options);
        HostBindings.Add(t);
        ReportBindings.Add(t);
        CoreBindings.Add(t);
        AssetsBindings.Add(t);
        NetBindings.Add(t);
        NativeBindings.Add(t);
        UiBindings.Add(t);
        RenderBindings.Add(t);
        EngineBindings.Add(t);
        AnimationBindings.Add(t);
        ParticleBindings.Add(t);
        return t;
    }
}
