namespace Vorn.Lua;

/// <summary>A Lua error seen from C#: the Lua message, and the Lua traceback where one was taken.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    public LuaException(string message, string luaTraceback) : base(message) => LuaTraceback = FullTraceback = luaTraceback;

    /// <param name="luaTraceback">The game's frames (see <see cref="ScriptTraceback"/>).</param>
    /// <param name="fullTraceback">Every frame, the host's included.</param>
    public LuaException(string message, string luaTraceback, string fullTraceback) : base(message)
    {
        LuaTraceback = luaTraceback;
        FullTraceback = fullTraceback;
    }

    /// <summary>Where the error was raised in the scripts ("stack traceback: ..."), the game's frames only; null when unknown.</summary>
    public string LuaTraceback { get; }

    /// <summary>The same with every frame, those of the bridge and of the host's own chunks included.</summary>
    public string FullTraceback { get; }

    /// <summary>The verbose form: the C# text followed by the full Lua traceback.</summary>
    public override string ToString() => FullTraceback is null ? base.ToString() : base.ToString() + "\n" + FullTraceback;
}
