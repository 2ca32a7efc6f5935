using Vorn.Lua.Marshalling;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The target of a delegate made from a Lua function: it holds the function's registry reference, and its
/// finalizer (run once the delegate is unreachable) queues the reference for release.
/// The generated delegate body calls <see cref="Begin"/>, the pushers, <see cref="Invoke"/>, <see cref="Result{T}"/>
/// and <see cref="End"/>.
/// </summary>
internal sealed class LuaCallback
{
    public readonly LuaEnv Env;
    public readonly int Reference;

    public LuaCallback(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    ~LuaCallback() => Env.ReleaseLater(Reference);

    public IntPtr State => Env.MainState;

    /// <summary>Pushes the message handler and the function; returns the stack top to restore.</summary>
    public int Begin(int nargs)
    {
        Env.ThrowIfDisposed();
        var L = Env.MainState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, nargs + 8) == 0) throw new InvalidOperationException("Lua stack overflow");
        Env.Enter();
        Env.PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    public void Invoke(int top, int nargs, int nresults)
    {
        var L = Env.MainState;
        int status = Env.ProtectedCall(L, nargs, nresults, top + 1);
        if (status != LUA_OK) throw Env.ErrorAt(L, status);
    }

    /// <summary>The function's first result as <typeparamref name="T"/>; nil gives the default.</summary>
    public T Result<T>()
    {
        var L = Env.MainState;
        int type = lua_type(L, -1);
        if (type == LUA_TNIL) return default;
        try { return Reader<T>.Read(Env, L, lua_gettop(L)); }
        catch (ArgMismatch) { throw new LuaException($"a Lua callback returned a value that is not a {typeof(T).Name}"); }
    }

    public void End(int top)
    {
        lua_settop(Env.MainState, top);
        Env.Exit();
    }
}
