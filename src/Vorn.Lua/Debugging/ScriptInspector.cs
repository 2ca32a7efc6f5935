using System.Text;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Debugging;

/// <summary>
/// Looks into a stopped script: its stack, each frame's locals and upvalues, the globals, the members of
/// tables and bound objects (those the binding table lists), and expressions evaluated in a frame. Valid
/// only while the script stays stopped (inside a hook or an error observer); values shown get handles
/// that last until <see cref="Release"/>. Reads one thread's stack and runs its helpers on the thread
/// running now (the same thread, or the main thread for a coroutine that failed).
/// </summary>
public sealed unsafe class ScriptInspector
{
    private readonly LuaEnv _env;
    private readonly IntPtr _stack, _exec;
    private int _globalsHandle;

    internal ScriptInspector(LuaEnv env, IntPtr stack, IntPtr exec)
    {
        _env = env;
        _stack = stack;
        _exec = exec;
    }

    /// <summary>Every active function on the stack, innermost first (C functions and the bridge's own included).</summary>
    public List<ScriptFrame> Frames()
    {
        var frames = new List<ScriptFrame>();
        for (int level = 0; HookContext.FrameOf(_stack, level) is { } f; level++) frames.Add(f);
        return frames;
    }

    /// <summary>
    /// The global name the function at <paramref name="level"/> is stored under, or null: a function the host
    /// calls by reference ("Update") has no name Lua could know otherwise.
    /// </summary>
    public string GlobalNameOf(int level) => Guarded(() =>
    {
        LuaDebugRecord ar;
        if (lua_getstack(_stack, level, &ar) == 0) return null;
        fixed (byte* f = "f\0"u8) lua_getinfo(_stack, f, &ar);
        lua_xmove(_stack, _exec, 1);
        int function = lua_gettop(_exec);
        lua_rawgeti(_exec, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int globals = lua_gettop(_exec);
        lua_pushnil(_exec);
        while (lua_next(_exec, globals) != 0)
        {
            if (lua_type(_exec, -2) == LUA_TSTRING && lua_rawequal(_exec, -1, function) != 0)
                return LuaEnv.StringAt(_exec, -2);
            lua_pop(_exec, 1);
        }
        return null;
    });

    /// <summary>The named locals of the frame at <paramref name="level"/>, in the order they were declared.</summary>
    public List<ScriptVariable> Locals(int level) => Guarded(() =>
    {
        var list = new List<ScriptVariable>();
        LuaDebugRecord ar;
        if (lua_getstack(_stack, level, &ar) == 0) return list;
        for (int n = 1; ; n++)
        {
            PushHelper("show");
            byte* name = lua_getlocal(_stack, &ar, n);
            if (name == null) { lua_pop(_exec, 1); break; }
            lua_xmove(_stack, _exec, 1);
            string text = HookContext.Utf8(name);
            if (text.StartsWith('(')) { lua_pop(_exec, 2); continue; } // the compiler's own temporaries
            list.Add(Parse(text, Call(1)));
        }
        return list;
    });

    /// <summary>The upvalues of the function at <paramref name="level"/> (its _ENV left out: that is the globals).</summary>
    public List<ScriptVariable> Upvalues(int level) => Guarded(() =>
    {
        var list = new List<ScriptVariable>();
        LuaDebugRecord ar;
        if (lua_getstack(_stack, level, &ar) == 0) return list;
        fixed (byte* f = "f\0"u8) lua_getinfo(_stack, f, &ar);
        int function = lua_gettop(_stack);
        try
        {
            for (int n = 1; ; n++)
            {
                PushHelper("show");
                byte* name = lua_getupvalue(_stack, function, n);
                if (name == null) { lua_pop(_exec, 1); break; }
                lua_xmove(_stack, _exec, 1);
                string text = HookContext.Utf8(name);
                if (text == "_ENV") { lua_pop(_exec, 2); continue; }
                list.Add(Parse(text.Length == 0 ? "?" : text, Call(1)));
            }
        }
        finally { lua_settop(_stack, function - 1); }
        return list;
    });

    /// <summary>The global variables, by name.</summary>
    public List<ScriptVariable> Globals() => Children(GlobalsHandle());

    /// <summary>The handle of the globals table (for a debugger's scope).</summary>
    public int GlobalsHandle()
    {
        if (_globalsHandle != 0) return _globalsHandle;
        return _globalsHandle = Guarded(() =>
        {
            PushHelper("show");
            lua_rawgeti(_exec, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            return Parse("_G", Call(1)).Handle;
        });
    }

    /// <summary>The members of a table (its keys, sorted) or of a bound object (its fields and properties as the binding table lists them).</summary>
    public List<ScriptVariable> Children(int handle) => Guarded(() =>
    {
        var list = new List<ScriptVariable>();
        if (handle <= 0) return list;
        string members = MembersOf(ObjectOf(handle));
        PushHelper("children");
        lua_pushinteger(_exec, handle);
        if (members is null) lua_pushnil(_exec); else _env.PushString(_exec, members);
        string records = Call(2);
        if (records.Length == 0) return list;
        foreach (var record in records.Split('\x1e'))
        {
            int cut = record.IndexOf('\x1f');
            if (cut < 0) continue;
            list.Add(Parse(record[..cut], record[(cut + 1)..]));
        }
        return list;
    });

    /// <summary>Evaluates <paramref name="expression"/> (or a statement) in the frame at <paramref name="level"/>: its locals and upvalues, then the globals. A Lua error throws <see cref="LuaException"/>.</summary>
    public ScriptVariable Evaluate(int level, string expression)
        => Guarded(() => Parse(expression, RunIn(level, "eval", expression)));

    /// <summary>Whether a condition holds in the frame at <paramref name="level"/>; a Lua error throws <see cref="LuaException"/>.</summary>
    public bool Test(int level, string condition) => Guarded(() => RunIn(level, "test", condition) == "1");

    /// <summary>A log message with each {expression} replaced by its value in the frame at <paramref name="level"/>.</summary>
    public string Interpolate(int level, string message)
    {
        var text = new StringBuilder();
        int i = 0;
        while (i < message.Length)
        {
            int open = message.IndexOf('{', i);
            int close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { text.Append(message, i, message.Length - i); break; }
            text.Append(message, i, open - i);
            string expression = message[(open + 1)..close];
            try { text.Append(Guarded(() => RunIn(level, "text", expression))); }
            catch (LuaException e) { text.Append('{').Append(e.Message).Append('}'); }
            i = close + 1;
        }
        return text.ToString();
    }

    /// <summary>Lets go of the values held for this stop.</summary>
    public void Release()
    {
        _globalsHandle = 0;
        Guarded(() =>
        {
            PushHelper("reset");
            Call(0);
            return 0;
        });
    }

    private string RunIn(int level, string helper, string code)
    {
        PushHelper(helper);
        lua_createtable(_exec, 0, 16);
        int vars = lua_gettop(_exec);
        LuaDebugRecord ar;
        if (lua_getstack(_stack, level, &ar) != 0)
        {
            // Upvalues first, then locals in declaration order, so inner names win as they do in the code.
            fixed (byte* f = "f\0"u8) lua_getinfo(_stack, f, &ar);
            int function = lua_gettop(_stack);
            for (int n = 1; ; n++)
            {
                byte* name = lua_getupvalue(_stack, function, n);
                if (name == null) break;
                SetVar(vars, name);
            }
            lua_settop(_stack, function - 1);
            for (int n = 1; ; n++)
            {
                byte* name = lua_getlocal(_stack, &ar, n);
                if (name == null) break;
                if (name[0] == (byte)'(') { lua_pop(_stack, 1); continue; }
                SetVar(vars, name);
            }
        }
        _env.PushString(_exec, code);
        lua_rawgeti(_exec, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        return Call(3);
    }

    /// <summary>Moves the value on top of the inspected stack into vars[name].</summary>
    private void SetVar(int vars, byte* name)
    {
        lua_xmove(_stack, _exec, 1);
        lua_pushstring(_exec, name);
        lua_rotate(_exec, -2, 1);
        lua_rawset(_exec, vars);
    }

    private object ObjectOf(int handle)
    {
        PushHelper("get");
        lua_pushinteger(_exec, handle);
        if (lua_pcall(_exec, 1, 1, 0) != LUA_OK) { lua_pop(_exec, 1); return null; }
        var o = lua_type(_exec, -1) == LUA_TUSERDATA ? _env.ObjectAt(_exec, -1) : null;
        lua_pop(_exec, 1);
        return o;
    }

    private readonly Dictionary<Type, string> _memberCache = new();

    /// <summary>The instance fields and properties scripts reach on <paramref name="o"/>'s class (or the nearest bound base), joined by \31.</summary>
    private string MembersOf(object o)
    {
        if (o is null) return null;
        var type = o.GetType();
        if (_memberCache.TryGetValue(type, out var cached)) return cached;
        var classes = _env.Bindings.Describe();
        string found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            var info = classes.FirstOrDefault(c => c.Type == t);
            if (info is null) continue;
            var names = info.Members.Where(m => !m.IsStatic && m.Kind != BoundMemberKind.Method).Select(m => m.Name).Distinct().Order(StringComparer.Ordinal);
            found = string.Join('\x1f', names);
        }
        _memberCache[type] = found ?? "";
        return found ?? "";
    }

    private void PushHelper(string name)
    {
        lua_checkstack(_exec, 8);
        lua_checkstack(_stack, 8);
        lua_rawgeti(_exec, LUA_REGISTRYINDEX, _env.InspectorHelpers(_exec));
        _env.PushString(_exec, name);
        lua_rawget(_exec, -2);
        lua_rotate(_exec, -2, 1);
        lua_pop(_exec, 1);
    }

    /// <summary>Calls the helper under its <paramref name="nargs"/> arguments; its one text result, or a <see cref="LuaException"/>.</summary>
    private string Call(int nargs)
    {
        int status = lua_pcall(_exec, nargs, 1, 0);
        string text = LuaEnv.StringAt(_exec, -1) ?? "";
        lua_pop(_exec, 1);
        if (status != LUA_OK) throw new LuaException(text);
        return text;
    }

    /// <summary>"type\31text\31handle" as a variable; a bound object's text names its class.</summary>
    private ScriptVariable Parse(string name, string shown)
    {
        var parts = shown.Split('\x1f');
        if (parts.Length < 3) return new ScriptVariable(name, "?", shown, 0);
        int.TryParse(parts[^1], out int handle);
        string type = parts[0], text = string.Join('\x1f', parts[1..^1]);
        if (type == "userdata" && handle > 0 && ObjectOf(handle) is { } o)
        {
            var bound = _env.Bindings.Describe().FirstOrDefault(c => c.Type == o.GetType());
            text = (bound?.ScriptName ?? o.GetType().Name) + " " + SafeText(o);
        }
        return new ScriptVariable(name, type, text, handle);
    }

    private static string SafeText(object o)
    {
        try { return o.ToString() ?? ""; }
        catch (Exception e) { return "(" + e.GetType().Name + ")"; }
    }

    /// <summary>Runs <paramref name="body"/> with the memory limit lifted and both stacks as they were afterwards.</summary>
    private T Guarded<T>(Func<T> body)
    {
        _env.ThrowIfDisposed();
        int execTop = lua_gettop(_exec), stackTop = lua_gettop(_stack);
        int capped = _env.LiftMemoryCap();
        try { return body(); }
        finally
        {
            lua_settop(_exec, execTop);
            if (_stack != _exec) lua_settop(_stack, stackTop);
            _env.RestoreMemoryCap(capped);
        }
    }
}
