using System.Text;
using Vorn.Lua.Marshalling;
using Vorn.Lua.Runtime;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>The state itself: finding the script state from a lua_State, setting it up, calling into it, closing it.</summary>
public sealed unsafe partial class LuaEnv
{
    // Script states by number; the number sits in the lua_State's extra space (copied into every coroutine),
    // so a C function finds its state with one read and no lookup.
    private static readonly object RegistryGate = new();
    private static LuaEnv[] s_states = new LuaEnv[8];
    private static readonly Stack<int> FreeNumbers = new();
    private static int s_nextNumber = 1;

    /// <summary>
    /// How deep calls may nest across the bridge (Lua calling C# calling Lua ...) before the innermost gets
    /// "C stack overflow": each level holds a few KiB of native and managed frames on the thread's stack.
    /// Lua's own limit (200 nested C calls, of which each level takes one or more) stops later, and outside
    /// the script when it is a routine's resume.
    /// </summary>
    internal const int MaxNesting = 64;

    private IntPtr _L;
    private readonly int _id;
    private LuaMemory* _memory;
    private int _depth, _nativeDepth;
    private IntPtr _running; // the thread running Lua code now (zero outside any call)
    private bool _warningsOn;
    private readonly StringBuilder _warning = new();
    private bool _closePending;
    private int _handlerRef, _failureRef, _nameRef;

    internal BindingTable Bindings { get; }

    /// <summary>Marks this state's userdata, so a foreign userdata is never read as ours.</summary>
    internal long Magic { get; }

    /// <summary>The main thread. Calls from C# run on it.</summary>
    internal IntPtr MainState => _L;

    internal static LuaEnv From(IntPtr L) => s_states[(int)ExtraSpace(L)];

    internal static LuaEnv FromNumber(int n) => n > 0 && n < s_states.Length ? s_states[n] : null;

    private static int Register(LuaEnv env)
    {
        lock (RegistryGate)
        {
            int n = FreeNumbers.Count > 0 ? FreeNumbers.Pop() : s_nextNumber++;
            if (n >= s_states.Length)
            {
                var grown = new LuaEnv[s_states.Length * 2];
                Array.Copy(s_states, grown, s_states.Length);
                s_states = grown;
            }
            s_states[n] = env;
            return n;
        }
    }

    private static void Unregister(int n)
    {
        lock (RegistryGate)
        {
            s_states[n] = null;
            FreeNumbers.Push(n);
        }
    }

    private void Initialize(IntPtr L)
    {
        lua_checkstack(L, 16);
        CreateObjectCache(L);

        var source = Encoding.UTF8.GetBytes(Prelude.Source);
        if (LoadChunk(L, source, Prelude.ChunkName) != LUA_OK)
            throw new InvalidOperationException("bridge prelude: " + StringAt(L, -1));
        lua_pushcclosure(L, Entry.PrintFn, 0);
        lua_pushcclosure(L, Entry.LoadFn, 0);
        lua_pushcclosure(L, Entry.ObserveErrorFn, 0);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) throw new InvalidOperationException("bridge prelude: " + StringAt(L, -1));
        _handlerRef = RefField(L, "handler");
        _failureRef = RefField(L, "failure");
        _nameRef = RefField(L, "name");
        lua_pop(L, 1);

        foreach (var binding in Bindings.Classes) InstallClass(L, binding);
        Hooks.Initialize(L);
    }

    private int _inspectorRef = LUA_NOREF;

    /// <summary>The registry reference of the inspector's Lua helpers, loaded on <paramref name="L"/> at first use.</summary>
    internal int InspectorHelpers(IntPtr L)
    {
        if (_inspectorRef != LUA_NOREF) return _inspectorRef;
        var source = Encoding.UTF8.GetBytes(Debugging.InspectorHelpers.Source);
        if (LoadChunk(L, source, Debugging.InspectorHelpers.ChunkName) != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            var error = StringAt(L, -1);
            lua_pop(L, 1);
            throw new InvalidOperationException("inspector helpers: " + error);
        }
        return _inspectorRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The thread running Lua code now, zero when none is; read from any thread.</summary>
    internal IntPtr RunningThread => Volatile.Read(ref _running);

    /// <summary>Lets the bridge's own code allocate freely (inside a hook); returns what <see cref="RestoreMemoryCap"/> restores.</summary>
    internal int LiftMemoryCap()
    {
        var memory = _memory;
        int capped = memory->Capped;
        memory->Capped = 0;
        return capped;
    }

    internal void RestoreMemoryCap(int capped) => _memory->Capped = capped;

    /// <summary>A reference to field <paramref name="name"/> of the table on top.</summary>
    private int RefField(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Before C# calls into Lua; refuses past <see cref="MaxNesting"/> (one level beyond the entries' own check).</summary>
    internal void Enter()
    {
        if (_depth > MaxNesting) throw new LuaException("C stack overflow");
        _depth++;
    }

    /// <summary>lua_pcall on <paramref name="L"/> with the memory limit in force and <paramref name="L"/> as the running thread.</summary>
    internal int ProtectedCall(IntPtr L, int nargs, int nresults, int handler)
    {
        var memory = _memory;
        int capped = memory->Capped;
        var running = _running;
        memory->Capped = 1;
        _running = L;
        int status = lua_pcall(L, nargs, nresults, handler);
        memory->Capped = capped;
        _running = running;
        return status;
    }

    /// <summary>
    /// lua_resume of a coroutine from the thread running now, so Lua counts the nesting of coroutines
    /// resumed from coroutines (and stops it with "C stack overflow"), with the memory limit in force.
    /// </summary>
    internal int Resume(IntPtr co, int* nresults)
    {
        var memory = _memory;
        int capped = memory->Capped;
        var running = _running;
        memory->Capped = 1;
        _running = co;
        Hooks.ApplyTo(co);
        int status = lua_resume(co, running, 0, nresults);
        memory->Capped = capped;
        _running = running;
        return status;
    }

    /// <summary>
    /// At the start of a C function Lua called: C# code allocates without the limit (a refusal would raise
    /// across managed frames) and the nesting is counted. Returns what <see cref="EndNative"/> restores.
    /// </summary>
    internal int BeginNative()
    {
        var memory = _memory;
        int capped = memory->Capped;
        memory->Capped = 0;
        _nativeDepth++;
        return capped;
    }

    internal void EndNative(int capped)
    {
        _nativeDepth--;
        _memory->Capped = capped;
    }

    /// <summary>Fails the C function that began last when calls nest deeper than <see cref="MaxNesting"/>.</summary>
    internal void CheckNesting()
    {
        if (_nativeDepth > MaxNesting) ThrowNesting();
    }

    private static void ThrowNesting() => throw new ScriptError("C stack overflow");

    /// <summary>A piece of a Lua warning; "@on" and "@off" (alone) switch warnings, which start off.</summary>
    internal void Warn(string piece, bool more)
    {
        if (_warning.Length == 0 && !more && piece.StartsWith('@'))
        {
            if (piece == "@on") _warningsOn = true;
            else if (piece == "@off") _warningsOn = false;
            return;
        }
        _warning.Append(piece);
        if (more) return;
        if (_warningsOn) Bindings.Options.Warning("LUA: warning: " + _warning);
        _warning.Clear();
    }

    internal void Exit()
    {
        if (--_depth == 0 && _closePending) CloseNow();
    }

    private void CloseNow()
    {
        StopWatchdog();
        _closePending = false;
        IsDisposed = true;
        Hooks.Close(); // no other thread arms a hook on the state from here on
        if (_L != IntPtr.Zero)
        {
            // Finalizers run under the limit, and past the close time get no memory at all, so a state that
            // allocates in its finalizers closes within its limit and soon (Lua turns hooks off in finalizers:
            // one that loops without allocating cannot be stopped).
            long refused = 0;
            if (_memory != null)
            {
                _memory->Capped = 1;
                _memory->Deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(FinalizerTime.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            }
            lua_close(_L); // runs the userdata finalizers, which still find this state
            _L = IntPtr.Zero;
            if (_memory != null) refused = _memory->Refused;
            if (refused > 0)
                Bindings.Options.Warning($"LUA: closing the state refused its finalizers {refused} allocations (past the memory limit or the close time of {FinalizerTime.TotalSeconds:0.#} s)");
        }
        if (_memory != null)
        {
            LuaMemory.Free(_memory);
            _memory = null;
        }
        Objects.Clear();
        DropReferences();
        Unregister(_id);
    }

    /// <summary>Pushes the message handler of calls made from C#; returns its stack index.</summary>
    internal int PushHandler(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        return lua_gettop(L);
    }

    /// <summary>Loads source text (a UTF-8 byte order mark is skipped); text only, never binary chunks.</summary>
    internal static int LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        if (chunk.StartsWith("\uFEFF"u8)) chunk = chunk[3..];
        var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        byte dummy = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
        fixed (byte* mode = "t\0"u8)
            return luaL_loadbufferx(L, p == null ? &dummy : p, (nuint)chunk.Length, n, mode);
    }

    /// <summary>The error of a failed protected call (left on top by <see cref="PushHandler"/>'s handler); pops it.</summary>
    internal LuaException ErrorAt(IntPtr L, int status)
    {
        string message, traceback = null;
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = StringAt(L, -1);
            lua_rawgeti(L, -2, 2);
            traceback = StringAt(L, -1);
            lua_pop(L, 2);
        }
        else message = StringAt(L, -1);
        lua_pop(L, 1);
        message ??= status switch
        {
            LUA_ERRMEM => "not enough memory",
            LUA_ERRERR => "error in error handling",
            _ => "(error object is not a string)",
        };
        return NewError(message, traceback);
    }

    // The sources tracebacks leave out: the bridge's Lua side and the chunks the host marked as its own.
    private readonly List<string> _hostSources = [ScriptTraceback.BridgeSource];

    /// <summary>A Lua error whose traceback keeps the game's frames, with every frame kept beside it.</summary>
    internal LuaException NewError(string message, string traceback) =>
        new(message, ScriptTraceback.GameFrames(traceback, _hostSources), traceback);

    /// <summary>
    /// Marks a chunk name as the host's own (such as the entry chunk "require 'main'" runs in): script
    /// tracebacks leave out the frames of chunks run under it; <see cref="LuaException.FullTraceback"/> keeps them.
    /// </summary>
    public void MarkHostChunk(string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        var source = ScriptTraceback.SourceOf(chunkName);
        if (!_hostSources.Contains(source)) _hostSources.Add(source);
    }

    /// <summary>Whether a chunk (by the name it was loaded under: "=[bridge]", "chunk", "@main") is the bridge's or the host's own.</summary>
    public bool IsHostChunk(string chunkName)
        => chunkName is not null && _hostSources.Contains(ScriptTraceback.SourceOf(chunkName));

    /// <summary>The string (or number) at <paramref name="i"/>, else null.</summary>
    internal static string StringAt(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t == LUA_TSTRING || t == LUA_TNUMBER ? Readers.ToStr(null, L, i) : null;
    }

    /// <summary>The values from <paramref name="first"/> to the top, as C# values.</summary>
    private object[] Results(IntPtr L, int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0) return [];
        var results = new object[n];
        for (int i = 0; i < n; i++) results[i] = Readers.ToObject(this, L, first + i);
        return results;
    }

    private int PushGlobal(IntPtr L, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        int type = lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
        return type;
    }

    /// <summary>Calls a Lua function from C# with the arguments marshalled; a Lua error throws <see cref="LuaException"/>.</summary>
    internal object[] CallFunction(LuaFunction function, object[] args)
    {
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        Enter();
        try
        {
            args ??= [];
            if (lua_checkstack(L, args.Length + 8) == 0) throw new InvalidOperationException("Lua stack overflow");
            int handler = PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, function.Reference);
            foreach (var a in args) PushObject(L, a);
            int status = ProtectedCall(L, args.Length, LUA_MULTRET, handler);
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
    /// Hands a failure back from the running C function without raising: a { message, level } marker in a
    /// to-be-closed slot. Once the function has returned, Lua closes the slot and the marker's __close
    /// (in <see cref="Prelude"/>) raises the error, at the script line that made the call.
    /// </summary>
    internal int Fail(IntPtr L, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // Level 3: past the __close handler and the C function, the Lua code that called it.
        // A Lua error coming back through C# already names where it was raised.
        int level = e is LuaException ? 0 : 3;
        lua_settop(L, 0);
        lua_checkstack(L, 4);
        lua_createtable(L, 2, 0);
        PushString(L, e.Message);
        lua_rawseti(L, -2, 1);
        lua_pushinteger(L, level);
        lua_rawseti(L, -2, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _failureRef);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }

    /// <summary>The chunk and path of the first custom loader that answers the module name on the stack.</summary>
    internal int LoadModule(IntPtr L)
    {
        var name = Readers.ToStr(this, L, 1) ?? "";
        for (int i = 0; i < _loaders.Count; i++)
        {
            var path = name;
            var chunk = _loaders[i](ref path);
            if (chunk is null) continue;
            Hooks.RaiseModuleLoading(name);
            ReadOnlySpan<byte> text = chunk;
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            PushBytes(L, text);
            PushString(L, path ?? name);
            return 2;
        }
        return 0;
    }
}
