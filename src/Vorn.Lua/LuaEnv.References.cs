using System.Collections;
using Vorn.Lua.Runtime;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// Lua values held from C# (functions, callback delegates, coroutines): each holds a registry reference.
/// A holder that is disposed releases at once; one that is collected queues its reference from its
/// finalizer, and <see cref="Tick"/> releases the queue on the state's own thread.
/// </summary>
public sealed partial class LuaEnv
{
    private readonly object _releaseGate = new();
    private List<int> _released = new();
    private List<int> _releasing = new();

    /// <summary>Registry references held by C# holders and not yet released.</summary>
    internal int LiveReferenceCount { get; private set; }

    private int Reference(IntPtr L, int index)
    {
        lua_pushvalue(L, index);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        LiveReferenceCount++;
        return r;
    }

    internal LuaFunction NewFunction(IntPtr L, int index) => new(this, Reference(L, index));

    /// <summary>A delegate of type <paramref name="delegateType"/> calling the Lua function at <paramref name="index"/>.</summary>
    internal Delegate NewCallback(Type delegateType, IntPtr L, int index)
    {
        var holder = new LuaCallback(this, Reference(L, index));
        return DelegateFactory.Create(delegateType, holder);
    }

    /// <summary>A routine body (an iterator the host runs) for the coroutine (or the function, run as a new coroutine) at <paramref name="index"/>.</summary>
    internal IEnumerator NewCoroutine(IntPtr L, int index)
    {
        index = lua_absindex(L, index);
        if (lua_type(L, index) == LUA_TTHREAD)
            return new LuaCoroutine(this, Reference(L, index), lua_tothread(L, index));
        lua_checkstack(L, 2);
        var thread = lua_newthread(L);
        lua_pushvalue(L, index);
        lua_xmove(L, thread, 1);
        var co = new LuaCoroutine(this, Reference(L, -1), thread);
        lua_pop(L, 1);
        return co;
    }

    /// <summary>Releases a reference now (on the state's thread).</summary>
    internal void ReleaseNow(int reference)
    {
        if (IsDisposed || reference < 0) return;
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        LiveReferenceCount--;
    }

    /// <summary>Queues a reference from a finalizer; the next <see cref="Tick"/> releases it.</summary>
    internal void ReleaseLater(int reference)
    {
        if (reference < 0) return;
        lock (_releaseGate)
        {
            if (!IsDisposed) _released.Add(reference);
        }
    }

    private void ReleaseCollected()
    {
        if (Volatile.Read(ref _released).Count == 0) return;
        lock (_releaseGate) (_released, _releasing) = (_releasing, _released);
        foreach (var r in _releasing) ReleaseNow(r);
        _releasing.Clear();
    }

    private void DropReferences()
    {
        lock (_releaseGate) _released.Clear();
        LiveReferenceCount = 0; // lua_close freed them all
    }
}
