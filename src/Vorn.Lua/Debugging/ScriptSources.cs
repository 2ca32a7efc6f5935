namespace Vorn.Lua.Debugging;

/// <summary>How a chunk's source name reads: "@main" is the module main, "=[C]" a name as it is, anything else the chunk's text.</summary>
public static class ScriptSources
{
    /// <summary>The name a person reads: the module or file after "@", the name after "=", else "[string]".</summary>
    public static string Display(string source)
    {
        if (string.IsNullOrEmpty(source)) return "?";
        return source[0] switch
        {
            '@' or '=' => source[1..],
            _ => "[string]",
        };
    }
}
