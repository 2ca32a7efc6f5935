using System.Text;
using Vorn.Lua;

namespace Game;

/// <summary>
/// The framework's own Lua modules (lua/*.lua, shipped inside the framework), offered to every script state as
/// "vorn.&lt;name&gt;" (lua/hotupdate.lua is <c>require "vorn.hotupdate"</c>). They sit in <c>package.preload</c>, so
/// a module runs only when a script first requires it, and the game's own loaders are not asked for these names.
/// </summary>
internal static class FrameworkModules
{
    private const string Prefix = "lua/";

    /// <summary>Makes every framework module requirable in <paramref name="env"/>.</summary>
    public static void Install(LuaEnv env)
    {
        var assembly = typeof(FrameworkModules).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(Prefix, StringComparison.Ordinal) || !resource.EndsWith(".lua", StringComparison.Ordinal)) continue;
            string module = "vorn." + resource[Prefix.Length..^".lua".Length];
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            env.DoString($"package.preload['{module}'] = function(...) return assert(load({LongString(reader.ReadToEnd())}, '={module}'))(...) end",
                "framework modules");
        }
    }

    /// <summary>The text as a Lua long string whose brackets do not occur in it.</summary>
    private static string LongString(string text)
    {
        string eq = "";
        while (text.Contains("]" + eq + "]", StringComparison.Ordinal)) eq += "=";
        // A newline right after the opening bracket is dropped by Lua: one is added so the text's own first line stays.
        return "[" + eq + "[\n" + text + "]" + eq + "]";
    }
}
