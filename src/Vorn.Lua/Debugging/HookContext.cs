using System.Text;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Debugging;

/// <summary>
/// What a hook handler sees: why it runs, the line, and the script's stack at that moment. Valid only
/// while the handler runs.
/// </summary>
public readonly unsafe ref struct HookContext
{
    private readonly IntPtr _L;
    private readonly LuaDebugRecord* _record;

    internal HookContext(LuaEnv env, IntPtr L, LuaDebugRecord* record, HookKind kind)
    {
        Env = env;
        _L = L;
        _record = record;
        Kind = kind;
    }

    public LuaEnv Env { get; }

    public HookKind Kind { get; }

    /// <summary>For a line hook, the line about to run; else -1.</summary>
    public int Line => Kind == HookKind.Line ? _record->CurrentLine : -1;

    /// <summary>The thread running (the main thread or a coroutine).</summary>
    internal IntPtr Thread => _L;

    /// <summary>The number of active functions on the running thread's stack.</summary>
    public int Depth
    {
        get
        {
            LuaDebugRecord ar;
            int n = 0;
            while (lua_getstack(_L, n, &ar) != 0) n++;
            return n;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the functions on the stack, innermost first; returns how many (at most its length).</summary>
    public int SampleStack(Span<ScriptFunctionKey> into)
    {
        LuaDebugRecord ar;
        int n = 0;
        fixed (byte* what = "Sn\0"u8)
        {
            while (n < into.Length && lua_getstack(_L, n, &ar) != 0)
            {
                lua_getinfo(_L, what, &ar);
                into[n] = new ScriptFunctionKey((nint)ar.Source, ar.LineDefined, (nint)ar.Name);
                n++;
            }
        }
        return n;
    }

    /// <summary>The function at <paramref name="level"/> in words: "name (chunk:line)", "main chunk (chunk)" or "? (chunk:line)".</summary>
    public string DescribeFunction(int level)
    {
        var frame = Frame(level);
        if (frame is null) return "?";
        string where = ScriptSources.Display(frame.Source);
        if (!frame.IsLua) return (frame.Name ?? "?") + " [C]";
        if (frame.LineDefined == 0) return "main chunk (" + where + ")";
        return (frame.Name ?? "?") + " (" + where + ":" + frame.LineDefined + ")";
    }

    /// <summary>The function at <paramref name="level"/> (0 the one running), or null past the stack's end.</summary>
    public ScriptFrame Frame(int level) => FrameOf(_L, level);

    internal static ScriptFrame FrameOf(IntPtr L, int level)
    {
        LuaDebugRecord ar;
        if (lua_getstack(L, level, &ar) == 0) return null;
        fixed (byte* what = "Snl\0"u8) lua_getinfo(L, what, &ar);
        string source = ar.Source == null ? "?" : Encoding.UTF8.GetString(ar.Source, (int)ar.SourceLength);
        string name = ar.Name == null ? null : Utf8(ar.Name);
        bool isLua = ar.What != null && ar.What[0] != (byte)'C';
        return new ScriptFrame(level, source, ar.CurrentLine, name, isLua, ar.LineDefined);
    }

    internal static string Utf8(byte* s)
    {
        int n = 0;
        while (s[n] != 0) n++;
        return Encoding.UTF8.GetString(s, n);
    }
}
