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

    /// <summary>The table handed to every new script state (built once).</summary>
    public static BindingTable Table => _table ??= Build();

    /// <summary>
    /// A new table with every binding. A bound name that reaches no member throws here, so a misspelt
    /// binding fails the first script state (and the binding tests), never silently.
    /// </summary>
    public static BindingTable Build()
    {
        var t = new BindingTable();
        HostBindings.Add(t);
        ReportBindings.Add(t);
        CoreBindings.Add(t);
        AssetsBindings.Add(t);
        NetBindings.Add(t);
        NativeBindings.Add(t);
        UiBindings.Add(t);
        EngineBindings.Add(t);
        return t;
    }
}
