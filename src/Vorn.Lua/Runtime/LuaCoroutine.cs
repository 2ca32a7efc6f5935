using System.Collections;
using Vorn.Lua.Marshalling;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Runtime;

/// <summary>
/// A Lua coroutine as a routine body (an iterator the host runs): each MoveNext resumes it once. What it yields becomes Current:
/// nothing or nil → null (next frame), a number → what the table's <see cref="BindingOptions.YieldedNumber"/> makes of it
/// (the host's wait), a bound object → that object,
/// a coroutine or function → a nested routine. An error inside throws <see cref="LuaException"/>.
/// The thread's reference is released when the coroutine ends or the iterator is disposed.
/// </summary>
internal sealed unsafe class LuaCoroutine : IEnumerator, IDisposable
{
    private readonly IntPtr _thread;
    private bool _released;

    public LuaCoroutine(LuaEnv env, int reference, IntPtr thread)
    {
        Env = env;
        Reference = reference;
        _thread = thread;
    }

    public LuaEnv Env { get; }
    public int Reference { get; }
    public bool IsAlive => !_released && !Env.IsDisposed;

    public object Current { get; private set; }

    public bool MoveNext()
    {
        if (_released) return false;
        Env.ThrowIfDisposed();
        var co = _thread;
        Current = null;
        // Ended normally (nothing left on its stack): no more steps.
        if (lua_status(co) == LUA_OK && lua_gettop(co) == 0)
        {
            Release();
            return false;
        }
        Env.Enter();
        try
        {
            int nresults;
            int status = Env.Resume(co, &nresults);
            if (status == LUA_YIELD)
            {
                Current = nresults > 0 ? Yielded(co, lua_gettop(co) - nresults + 1) : null;
                lua_pop(co, nresults);
                return true;
            }
            if (status == LUA_OK)
            {
                lua_pop(co, nresults);
                Release();
                return false;
            }
            var error = Error(co);
            Release();
            throw error;
        }
        finally { Env.Exit(); }
    }

    private object Yielded(IntPtr co, int index)
    {
        switch (lua_type(co, index))
        {
            case LUA_TNUMBER:
                return Env.Bindings.Options.YieldedNumber(lua_tonumberx(co, index, null));
            case LUA_TUSERDATA:
                return Env.ObjectAt(co, index);
            case LUA_TTHREAD:
            case LUA_TFUNCTION:
                return Env.NewCoroutine(co, index);
            default:
                return null;
        }
    }

    /// <summary>The error on top of the coroutine (popped), with the coroutine's traceback.</summary>
    private LuaException Error(IntPtr co)
    {
        var message = LuaEnv.StringAt(co, -1) ?? $"(error object is a {(lua_type(co, -1) == LUA_TTABLE ? "table" : "non-string")} value)";
        if (Env.Hooks.ErrorObserver is not null)
        {
            // The failed coroutine's stack is still there: the observer reads it, running helpers on the thread running now.
            var exec = Env.RunningThread != IntPtr.Zero ? Env.RunningThread : Env.MainState;
            Env.Hooks.ObserveError(co, exec, message);
        }
        lua_pop(co, 1);
        var L = Env.MainState;
        var bytes = System.Text.Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* m = bytes) luaL_traceback(L, co, m, 0);
        var traceback = LuaEnv.StringAt(L, -1);
        lua_pop(L, 1);
        return Env.NewError(message, traceback);
    }

    public void Reset() => throw new NotSupportedException("a Lua coroutine cannot restart");

    public void Dispose() => Release();

    private void Release()
    {
        if (_released) return;
        _released = true;
        Env.ReleaseNow(Reference);
        GC.SuppressFinalize(this);
    }

    ~LuaCoroutine() => Env.ReleaseLater(Reference);
}
