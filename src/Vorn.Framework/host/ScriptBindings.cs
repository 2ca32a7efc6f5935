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
    // Built once, by whichever thread asks first; another that asks meanwhile waits for it.
    private static readonly Lazy<BindingTable> TableOnce = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The engine tells a Lua error by its type: its message and Lua traceback are what the log and the error panel show.</summary>
    static ScriptBindings() => ErrorText.ScriptTracebackOf = e => e is LuaException l ? l.LuaTraceback ?? "" : null;

    /// <summary>The table handed to every new script state (built once).</summary>
    public static BindingTable Table => TableOnce.Value;

    /// <summary>
    /// Starts building <see cref="Table"/> on a worker thread, so that the reflection over every bound type
    /// runs while the game's settings and first scene load; the first script state then takes the table
    /// ready (or waits for the rest). A binding that fails to build fails that script state as before.
    /// </summary>
    public static void BuildInBackground()
    {
        if (TableOnce.IsValueCreated) return;
        _ = Task.Run(() =>
        {
            try { _ = TableOnce.Value; }
            catch (Exception) { /* kept by the table: the first script state that asks for it gets it */ }
        });
    }

    /// <summary>
    /// How the engine and the bridge meet: print goes to the engine log as the game's own lines and the bridge's
    /// warnings and errors at their levels (in development also a read of a name nothing is bound under), the engine's components are added to scene objects and never
    /// constructed by scripts, and a number a script's routine yields waits that many seconds of engine time.
    /// </summary>
    public static BindingOptions Options { get; } = new()
    {
        Print = Log.Print,
        Warning = Log.Warning,
        Error = Log.Error,
        NeverConstructed = typeof(Component).IsAssignableFrom,
        YieldedNumber = seconds => new WaitForSeconds((float)seconds),
        // In development a misspelt class or member is named, with the nearest names; a player stays quiet.
        UnknownName = text => { if (Application.Platform == RuntimePlatform.Development) Log.Warning("LUA: " + text); },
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
