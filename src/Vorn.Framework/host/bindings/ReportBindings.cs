using Vorn.Engine;
using Vorn.Lua;

namespace Game;

public static partial class ScriptBindings
{
    /// <summary>The crash reporter, which scripts may configure further or write a line to.</summary>
    static partial void AddReport(BindingTable t)
    {
        t.Add(typeof(CrashReporter), "Vorn.CrashReporter");
    }
}
