using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>The crash reporter: one part of <see cref="ScriptBindings"/>.</summary>
internal static class ReportBindings
{
    /// <summary>The crash reporter, which scripts may configure further or write a line to.</summary>
    public static void Add(BindingTable t)
    {
        t.Add(typeof(CrashReporter), "Vorn.CrashReporter");
    }
}
