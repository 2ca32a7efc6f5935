using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Marshalling;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The C functions Lua calls. Each catches every exception and hands it back through
/// <see cref="LuaEnv.Fail"/>, so Lua raises it after the function has returned: nothing ever
/// long-jumps across a managed frame. While one runs, the state's memory limit is lifted and the nesting
/// across the bridge is counted (<see cref="LuaEnv.BeginNative"/>).
/// </summary>
internal static unsafe class Entry
{
    /// <summary>A bound method, constructor or extension; upvalue 1: the method group's number.</summary>
    [UnmanagedCallersOnly]
    public static int CallMember(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        MethodGroup group = null;
        int argc = lua_gettop(L);
        // Read outside the try: the JIT calls the C API straight only outside a region with a catch.
        int id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
        try
        {
            env.CheckNesting();
            group = env.Group(id);
            return group.Invoke(env, L, argc);
        }
        catch (Exception e)
        {
            return env.Fail(L, e is ArgMismatch && group is not null ? new ScriptError(group.MismatchMessage(env, L, argc)) : e);
        }
        finally { env.EndNative(capped); }
    }

    /// <summary>__index upvalues: the name cache table, the scope's number.</summary>
    [UnmanagedCallersOnly]
    public static int Index(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            env.CheckNesting();
            return env.Index(L);
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }

    /// <summary>__index of a namespace table; upvalue: the namespace's name.</summary>
    [UnmanagedCallersOnly]
    public static int NamespaceIndex(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            env.CheckNesting();
            return env.NamespaceIndex(L);
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }

    /// <summary>__newindex upvalues: the name cache table, the scope's number.</summary>
    [UnmanagedCallersOnly]
    public static int NewIndex(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            env.CheckNesting();
            return env.NewIndex(L);
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }

    /// <summary>Class(...) upvalues: the name cache table, the class scope's number.</summary>
    [UnmanagedCallersOnly]
    public static int Construct(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        MethodGroup ctor = null;
        int argc = 0;
        try
        {
            env.CheckNesting();
            var scope = env.Scope((int)lua_tointegerx(L, UpvalueIndex(2), null));
            ctor = scope.Binding.Constructor ?? throw new ScriptError($"{scope.Binding.ScriptName} does not have a constructor!");
            lua_rotate(L, 1, -1); // drop the class table (__call's first argument): the arguments start at 1
            lua_pop(L, 1);
            argc = lua_gettop(L);
            return ctor.Invoke(env, L, argc);
        }
        catch (Exception e)
        {
            return env.Fail(L, e is ArgMismatch && ctor is not null ? new ScriptError(ctor.MismatchMessage(env, L, argc)) : e);
        }
        finally { env.EndNative(capped); }
    }

    /// <summary>__tostring of objects: their ToString().</summary>
    [UnmanagedCallersOnly]
    public static int ToText(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            env.CheckNesting();
            env.PushString(L, env.ObjectAt(L, 1)?.ToString() ?? "");
            return 1;
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }

    /// <summary>__len of arrays and lists; upvalue 2: the scope's number.</summary>
    [UnmanagedCallersOnly]
    public static int Length(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            env.CheckNesting();
            var scope = env.Scope((int)lua_tointegerx(L, UpvalueIndex(2), null));
            var target = env.ObjectAt(L, 1) ?? throw new ScriptError("not a " + scope.Binding.ScriptName);
            lua_pushinteger(L, scope.Length(target));
            return 1;
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }

    /// <summary>__eq: boxed values compare by value, objects by identity. Never fails.</summary>
    [UnmanagedCallersOnly]
    public static int Equal(IntPtr L)
    {
        bool equal = false;
        try
        {
            var env = LuaEnv.From(L);
            var a = env.ObjectAt(L, 1);
            var b = env.ObjectAt(L, 2);
            equal = a is not null && (ReferenceEquals(a, b) || a.GetType().IsValueType && a.Equals(b));
        }
        catch { /* not equal */ }
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    /// <summary>__gc: the userdata is gone, so its slot (and the C# object's hold) is freed. Never fails.</summary>
    [UnmanagedCallersOnly]
    public static int Collect(IntPtr L)
    {
        try { LuaEnv.From(L)?.Collect(L); }
        catch { /* a finalizer must not fail */ }
        return 0;
    }

    /// <summary>The end of print: one string, to the table's print receiver (the host's log).</summary>
    [UnmanagedCallersOnly]
    public static int Print(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try { env.Bindings.Options.Print(Readers.ToStr(null, L, 1) ?? ""); }
        catch { /* the log never fails a script */ }
        finally { env.EndNative(capped); }
        return 0;
    }

    /// <summary>The message handler's first step: the hooks' error observer sees the stack where the error was raised.</summary>
    [UnmanagedCallersOnly]
    public static int ObserveError(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            if (env.Hooks.ErrorObserver is not null) env.Hooks.ObserveError(L, L, Readers.ToStr(null, L, 1) ?? "");
        }
        catch { /* watching an error never makes another */ }
        finally { env.EndNative(capped); }
        return 0;
    }

    /// <summary>An error outside any protected call: Lua aborts the process once this returns, so it goes to the table's error receiver first.</summary>
    [UnmanagedCallersOnly]
    public static int Panic(IntPtr L)
    {
        try { LuaEnv.From(L)?.Bindings.Options.Error("LUA: unprotected error: " + (LuaEnv.StringAt(L, -1) ?? "(not a string)")); }
        catch { /* the process ends anyway */ }
        return 0;
    }

    /// <summary>The pieces of a warning from Lua's warn(); the user pointer is the state's number.</summary>
    [UnmanagedCallersOnly]
    public static void Warn(void* ud, byte* message, int more)
    {
        try
        {
            var piece = Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(message));
            LuaEnv.FromNumber((int)(nint)ud)?.Warn(piece, more != 0);
        }
        catch { /* a warning never fails a script */ }
    }

    /// <summary>The custom loaders: the chunk text and the path for a module name, or nothing.</summary>
    [UnmanagedCallersOnly]
    public static int Load(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            env.CheckNesting();
            return env.LoadModule(L);
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }

    public static delegate* unmanaged<IntPtr, int> CallMemberFn => &CallMember;
    public static delegate* unmanaged<IntPtr, int> IndexFn => &Index;
    public static delegate* unmanaged<IntPtr, int> NewIndexFn => &NewIndex;
    public static delegate* unmanaged<IntPtr, int> NamespaceIndexFn => &NamespaceIndex;
    public static delegate* unmanaged<IntPtr, int> ConstructFn => &Construct;
    public static delegate* unmanaged<IntPtr, int> ToTextFn => &ToText;
    public static delegate* unmanaged<IntPtr, int> LengthFn => &Length;
    public static delegate* unmanaged<IntPtr, int> EqualFn => &Equal;
    public static delegate* unmanaged<IntPtr, int> CollectFn => &Collect;
    public static delegate* unmanaged<IntPtr, int> PrintFn => &Print;
    public static delegate* unmanaged<IntPtr, int> LoadFn => &Load;
    public static delegate* unmanaged<IntPtr, int> ObserveErrorFn => &ObserveError;
    public static delegate* unmanaged<IntPtr, int> PanicFn => &Panic;
    public static delegate* unmanaged<void*, byte*, int, void> WarnFn => &Warn;
}
