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

    /// <summary>The thread running (the main thread or a coroutine), to tell one from another.</summary>
    public IntPtr Thread => _L;

    /// <summary>Names the chunk of the running function without making a string (equal while that chunk stays loaded).</summary>
    public nint SourceKey
    {
        get
        {
            fixed (byte* what = "S\0"u8) lua_getinfo(_L, what, _record);
            return (nint)_record->Source;
        }
    }

    /// <summary>The chunk name of the running function ("@main" for a module).</summary>
    public string Source
    {
        get
        {
            fixed (byte* what = "S\0"u8) lua_getinfo(_L, what, _record);
            return _record->Source == null ? "?" : Encoding.UTF8.GetString(_record->Source, (int)_record->SourceLength);
        }
    }

    /// <summary>An inspector of the stopped script (valid while the handler runs).</summary>
    public ScriptInspector Inspect() => new(Env, _L, _L);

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

    /// <summary>
    /// Fills <paramref name="into"/> with the functions on the stack, innermost first; returns how many (at
    /// most its length). A Lua function is told by its chunk and first line alone (finding the name it was
    /// called by costs more than the rest); a C function by its name.
    /// </summary>
    public int SampleStack(Span<ScriptFunctionKey> into)
    {
        LuaDebugRecord ar;
        int n = 0;
        fixed (byte* source = "S\0"u8)
        fixed (byte* name = "n\0"u8)
        {
            while (n < into.Length && lua_getstack(_L, n, &ar) != 0)
            {
                lua_getinfo(_L, source, &ar);
                nint called = 0;
                if (ar.What != null && ar.What[0] == (byte)'C')
                {
                    lua_getinfo(_L, name, &ar);
                    called = (nint)ar.Name;
                }
                into[n] = new ScriptFunctionKey((nint)ar.Source, ar.LineDefined, called);
                n++;
            }
        }
        return n;
    }

    /// <summary>The function at <paramref name="level"/> in words: "name (chunk:line)", "main chunk (chunk)" or, unnamed, "function &lt;chunk:line&gt;".</summary>
    public string DescribeFunction(int level)
    {
        var frame = Frame(level);
        if (frame is null) return "?";
        string where = ScriptSources.Display(frame.Source);
        if (!frame.IsLua) return (frame.Name ?? "?") + " [C]";
        if (frame.LineDefined == 0) return "main chunk (" + where + ")";
        return frame.Name is null ? "function <" + where + ":" + frame.LineDefined + ">" : frame.Name + " (" + where + ":" + frame.LineDefined + ")";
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
