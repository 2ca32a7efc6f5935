using System.Text;
using Vorn.Lua.Marshalling;
using Vorn.Lua.Runtime;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A Lua 5.4 state with the standard libraries, print and warn sent where the table's options say (the host's
/// log), a limit on the memory it holds, and the classes of a <see cref="BindingTable"/> installed as nested
/// global tables. One thread at a time.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>
    /// Answers a require: the chunk's source for the module name in <paramref name="filepath"/>, or null when
    /// the module is not this loader's. It may rewrite <paramref name="filepath"/> (the module receives it).
    /// </summary>
    public delegate byte[] CustomLoader(ref string filepath);

    private readonly List<CustomLoader> _loaders = new();

    /// <summary>The default of the most memory a state's scripts may hold: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>How long the finalizers may run when the state closes: past it, every allocation they make is refused.</summary>
    public static readonly TimeSpan FinalizerTime = TimeSpan.FromSeconds(2);

    /// <param name="bindings">The classes scripts see.</param>
    /// <param name="memoryLimit">The most bytes the state may hold; past it, scripts get "not enough memory".</param>
    public LuaEnv(BindingTable bindings = null, long memoryLimit = DefaultMemoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(memoryLimit);
        Bindings = bindings ?? new BindingTable();
        Hooks = new Debugging.HookDispatcher(this);
        Magic = Random.Shared.NextInt64(1, long.MaxValue);
        MemoryLimit = memoryLimit;
        _memory = LuaMemory.Create(memoryLimit);
        if (_memory == null) throw new OutOfMemoryException("Lua could not create a state");
        _L = lua_newstate(LuaMemory.AllocateFn, _memory);
        if (_L == IntPtr.Zero)
        {
            LuaMemory.Free(_memory);
            _memory = null;
            throw new OutOfMemoryException("Lua could not create a state");
        }
        _id = Register(this);
        ExtraSpace(_L) = _id;
        lua_atpanic(_L, Entry.PanicFn);
        lua_setwarnf(_L, Entry.WarnFn, (void*)_id);
        try
        {
            luaL_openlibs(_L);
            Initialize(_L);
        }
        catch
        {
            CloseNow();
            throw;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>The state's one debug hook, shared by debugger, profiler and watchdog.</summary>
    public Debugging.HookDispatcher Hooks { get; }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryUsed => _memory == null ? 0 : _memory->Used;

    /// <summary>Bytes Lua's allocator has handed out since the state was made (growths only; frees do not count down).</summary>
    public long MemoryAllocated => _memory == null ? 0 : _memory->Allocated;

    /// <summary>The most bytes the state may hold.</summary>
    public long MemoryLimit { get; }

    /// <summary>Pages of small blocks the state's allocator holds from the C library now.</summary>
    internal int MemoryPages => _memory == null ? 0 : _memory->Blocks.PagesHeld;

    /// <summary>Adds a loader that answers every require before the file searchers; loaders run in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>Runs a chunk of source text and returns its results; a Lua error throws <see cref="LuaException"/>.</summary>
    public object[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoString(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    public object[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(chunk);
        var L = _L;
        int top = lua_gettop(L);
        Enter();
        try
        {
            lua_checkstack(L, 8);
            int handler = PushHandler(L);
            if (LoadChunk(L, chunk, chunkName ?? "chunk") != LUA_OK) throw new LuaException(StringAt(L, -1));
            int status = ProtectedCall(L, 0, LUA_MULTRET, handler);
            if (status != LUA_OK) throw ErrorAt(L, status);
            return Results(L, handler + 1);
        }
        finally
        {
            lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>
    /// A global as <typeparamref name="T"/>: a delegate type (a delegate that calls the Lua function),
    /// <see cref="LuaFunction"/>, or a plain value. Nil gives null (default for value types).
    /// </summary>
    public T GetGlobal<T>(string name)
    {
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            int type = PushGlobal(L, name);
            if (type == LUA_TNIL) return default;
            try { return Reader<T>.Read(this, L, lua_gettop(L)); }
            catch (ArgMismatch) { throw new InvalidCastException($"global '{name}' is a {TypeName(type)}, not {typeof(T).Name}"); }
        }
        finally { lua_settop(L, top); }
    }

    public void SetGlobal(string name, object value)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(L, name);
            PushObject(L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The global function <paramref name="name"/>; null when it is nil or not a function.</summary>
    public LuaFunction GetFunction(string name)
    {
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        try { return PushGlobal(L, name) == LUA_TFUNCTION ? NewFunction(L, lua_gettop(L)) : null; }
        finally { lua_settop(L, top); }
    }

    /// <summary>Per-frame housekeeping: releases the Lua references whose C# holders were collected.</summary>
    public void Tick()
    {
        ThrowIfDisposed();
        ReleaseCollected();
    }

    /// <summary>Closes the state. Called from inside one of its own calls, it closes once that call returns.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_depth > 0) _closePending = true;
        else CloseNow();
    }

    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
    }

    private static string TypeName(int luaType) => luaType switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };
}
