namespace Vorn.Lua;

/// <summary>A Lua error seen from C#: the Lua message, and the Lua traceback where one was taken.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    public LuaException(string message, string luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    /// <summary>Where the error was raised in the scripts ("stack traceback: ..."); null when unknown.</summary>
    public string LuaTraceback { get; }

    /// <summary>The verbose form: the C# text followed by the Lua traceback.</summary>
    public override string ToString() => LuaTraceback is null ? base.ToString() : base.ToString() + "\n" + LuaTraceback;
}
