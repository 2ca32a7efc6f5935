namespace Vorn.Lua;

/// <summary>A Lua error seen from C#: the Lua message, and the Lua traceback where one was taken.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, string luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    public string LuaTraceback { get; }
}
