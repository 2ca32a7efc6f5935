using Vorn.Lua;

namespace Game;

/// <summary>
/// What the scripts can reach: the framework classes under their full names with the members listed
/// for them, and the engine types scripts use directly (under "Vorn.").
/// </summary>
public static partial class ScriptBindings
{
    private static BindingTable _table;

    /// <summary>The table handed to every new script state (built once).</summary>
    public static BindingTable Table => _table ??= Build();

    private static BindingTable Build()
    {
        var t = new BindingTable();
        AddHost(t);
        AddReport(t);
        AddCore(t);
        AddAssets(t);
        AddNet(t);
        AddNative(t);
        AddUi(t);
        AddRender(t);
        AddEngine(t);
        return t;
    }

    // Each subsystem lists its classes in its own file under bindings/.
    static partial void AddHost(BindingTable t);
    static partial void AddReport(BindingTable t);
    static partial void AddCore(BindingTable t);
    static partial void AddAssets(BindingTable t);
    static partial void AddNet(BindingTable t);
    static partial void AddNative(BindingTable t);
    static partial void AddUi(BindingTable t);
    static partial void AddRender(BindingTable t);
    static partial void AddEngine(BindingTable t);
}
