using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Debugging;

/// <summary>
/// The one debug hook of a script state, shared by everything that watches the scripts run: line hooks
/// (a debugger), count hooks (a sampling profiler) and an interrupt another thread may ask for (a
/// watchdog). It installs Lua's hook with the union of what the enabled handlers want and nothing when
/// none is enabled, so an idle state runs at full speed. Coroutines the bridge resumes get the same hook;
/// a coroutine created and resumed by scripts alone gets the hook in force when it was created.
/// Any installed hook makes Lua check every instruction (about twice as slow); a timed sampler therefore
/// installs none between samples: its own thread arms a one-instruction hook on the main thread when a
/// sample is due, and the hook takes itself off after the sample.
/// </summary>
public sealed unsafe class HookDispatcher
{
    private readonly LuaEnv _env;
    private readonly List<HookSubscription> _subscriptions = new();
    private HookSubscription[] _lines = [];
    private HookSubscription[] _counts = [];
    private HookSubscription[] _samples = [];
    private int _sampleArmed;
    private Thread _sampleThread;
    private readonly object _armGate = new();
    private bool _closed;
    private int _mask, _count;
    private string _interrupt;          // asked for by another thread; taken by the hook
    private string _raising;            // taken, waiting for the raiser to read it
    private IntPtr _luaHook;            // the debug library's hook, which calls a Lua function and lets it raise
    private int _raiserRef = LUA_NOREF;

    internal HookDispatcher(LuaEnv env) => _env = env;

    /// <summary>Calls <paramref name="handler"/> before every new line of Lua code while the subscription is enabled.</summary>
    public HookSubscription AddLineHook(HookHandler handler, bool enabled = true)
        => Add(new HookSubscription(this, HookKind.Line, handler ?? throw new ArgumentNullException(nameof(handler)), 0, enabled));

    /// <summary>Calls <paramref name="handler"/> every <paramref name="instructions"/> Lua instructions while enabled.</summary>
    public HookSubscription AddCountHook(int instructions, HookHandler handler, bool enabled = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(instructions);
        return Add(new HookSubscription(this, HookKind.Count, handler ?? throw new ArgumentNullException(nameof(handler)), instructions, enabled));
    }

    /// <summary>
    /// Calls <paramref name="handler"/> about every <paramref name="interval"/> while Lua code runs on the
    /// main thread or a coroutine the bridge resumes, with no hook installed between samples.
    /// </summary>
    public HookSubscription AddTimedSampler(TimeSpan interval, HookHandler handler, bool enabled = true)
    {
        if (interval < TimeSpan.FromMilliseconds(1)) throw new ArgumentOutOfRangeException(nameof(interval), "at least 1 ms");
        return Add(new HookSubscription(this, HookKind.Sample, handler ?? throw new ArgumentNullException(nameof(handler)), 0, enabled, interval));
    }

    /// <summary>
    /// From any thread: the Lua code running now (or the next Lua code to run) fails with
    /// <paramref name="message"/> at its current line, as a script error its caller sees.
    /// </summary>
    public void Interrupt(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Volatile.Write(ref _interrupt, message);
        var L = _env.RunningThread;
        if (L == IntPtr.Zero) L = _env.MainState;
        if (L != IntPtr.Zero && !_env.IsDisposed) lua_sethook(L, &OnHook, _mask | LUA_MASKCOUNT, 1);
    }

    /// <summary>Drops an interrupt asked for and not taken yet; true when there was one.</summary>
    public bool CancelInterrupt()
    {
        if (Interlocked.Exchange(ref _interrupt, null) is null) return false;
        if (!_env.IsDisposed) Refresh();
        return true;
    }

    /// <summary>
    /// Sees every error a call from C# (or a routine) is about to fail with, on the stack where it was raised,
    /// before the stack unwinds: (what to inspect it with, the message). Errors a script's own pcall catches are not seen.
    /// </summary>
    public Action<ScriptInspector, string> ErrorObserver { get; set; }

    internal void ObserveError(IntPtr stack, IntPtr exec, string message)
    {
        if (ErrorObserver is not { } observer) return;
        int capped = _env.LiftMemoryCap();
        try { observer(new ScriptInspector(_env, stack, exec), message); }
        catch (Exception e)
        {
            try { _env.Bindings.Options.Warning("LUA: an error observer failed: " + e.Message); } catch { }
        }
        finally { _env.RestoreMemoryCap(capped); }
    }

    /// <summary>Raised when a custom loader hands over a module's source, before it runs (its chunk is named "@" and the module).</summary>
    public event Action<string> ModuleLoading;

    internal void RaiseModuleLoading(string module)
    {
        try { ModuleLoading?.Invoke(module); }
        catch (Exception e)
        {
            try { _env.Bindings.Options.Warning("LUA: a module-loading handler failed: " + e.Message); } catch { }
        }
    }

    /// <summary>Whether any handler is enabled now (Lua's hook is installed).</summary>
    public bool IsActive => _mask != 0;

    private HookSubscription Add(HookSubscription s)
    {
        _env.ThrowIfDisposed();
        _subscriptions.Add(s);
        Refresh();
        return s;
    }

    internal void Remove(HookSubscription s)
    {
        if (!_subscriptions.Remove(s)) return;
        if (!_env.IsDisposed) Refresh();
    }

    /// <summary>Works out the mask and count the enabled handlers need and installs them on the main and the running thread.</summary>
    internal void Refresh()
    {
        var lines = new List<HookSubscription>();
        var counts = new List<HookSubscription>();
        var samples = new List<HookSubscription>();
        foreach (var s in _subscriptions)
        {
            if (!s.Enabled) continue;
            (s.Kind switch { HookKind.Line => lines, HookKind.Count => counts, _ => samples }).Add(s);
        }
        _lines = lines.ToArray();
        _counts = counts.ToArray();
        _samples = samples.ToArray();
        if (_samples.Length > 0 && _sampleThread is null && !_env.IsDisposed)
        {
            _sampleThread = new Thread(SampleClock) { IsBackground = true, Name = "Lua sampler" };
            _sampleThread.Start();
        }
        _count = counts.Count == 0 ? 0 : counts.Min(c => c.Instructions);
        _mask = (lines.Count > 0 ? LUA_MASKLINE : 0) | (counts.Count > 0 ? LUA_MASKCOUNT : 0);
        if (_env.IsDisposed) return;
        ApplyTo(_env.MainState);
        var running = _env.RunningThread;
        if (running != IntPtr.Zero) ApplyTo(running);
    }

    /// <summary>Puts the hook in force on a thread (the bridge calls this before resuming a coroutine).</summary>
    internal void ApplyTo(IntPtr L)
    {
        if (Volatile.Read(ref _interrupt) is not null || Volatile.Read(ref _sampleArmed) != 0) lua_sethook(L, &OnHook, _mask | LUA_MASKCOUNT, 1);
        else if (_mask == 0) lua_sethook(L, null, 0, 0);
        else lua_sethook(L, &OnHook, _mask, _count);
    }

    /// <summary>At the state's start: finds the debug library's hook (which lets a Lua function raise) and makes the raiser.</summary>
    internal void Initialize(IntPtr L)
    {
        // Setting a Lua hook through the debug library and reading it back gives its C hook function.
        const string probe = "debug.sethook(function() end, 'l')";
        var bytes = Encoding.UTF8.GetBytes(probe);
        if (LuaEnv.LoadChunk(L, bytes, "=[bridge]") == LUA_OK && lua_pcall(L, 0, 0, 0) == LUA_OK)
            _luaHook = lua_gethook(L);
        else lua_pop(L, 1);
        lua_sethook(L, null, 0, 0);
        // The registry table the debug library keeps Lua hooks in stays; the raiser reads the message and raises it.
        const string raiser = "local take, error = ... return function() error(take(), 2) end";
        if (LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(raiser), "=[bridge]") != LUA_OK)
            throw new InvalidOperationException("bridge raiser: " + LuaEnv.StringAt(L, -1));
        lua_pushcclosure(L, &TakeInterrupt, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        fixed (byte* e = "error\0"u8) lua_pushstring(L, e);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new InvalidOperationException("bridge raiser: " + LuaEnv.StringAt(L, -1));
        _raiserRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [UnmanagedCallersOnly]
    private static void OnHook(IntPtr L, LuaDebugRecord* ar)
    {
        var env = LuaEnv.From(L);
        if (env is null) return;
        int capped = env.LiftMemoryCap();
        try { env.Hooks.Dispatch(L, ar); }
        catch (Exception e)
        {
            try { env.Bindings.Options.Warning("LUA: a debug hook failed: " + e.Message); } catch { }
        }
        finally { env.RestoreMemoryCap(capped); }
    }

    private void Dispatch(IntPtr L, LuaDebugRecord* ar)
    {
        if (Interlocked.Exchange(ref _interrupt, null) is { } message)
        {
            Raise(L, message);
            return;
        }
        if (ar->Event == LUA_HOOKCOUNT && Interlocked.Exchange(ref _sampleArmed, 0) != 0)
        {
            var samples = _samples;
            var sample = new HookContext(_env, L, ar, HookKind.Sample);
            for (int i = 0; i < samples.Length; i++) samples[i].Handler(in sample);
            ApplyTo(L); // back to what the other handlers need: nothing, most often
            return;
        }
        if (ar->Event == LUA_HOOKLINE)
        {
            var lines = _lines;
            var context = new HookContext(_env, L, ar, HookKind.Line);
            for (int i = 0; i < lines.Length; i++) lines[i].Handler(in context);
        }
        else if (ar->Event == LUA_HOOKCOUNT)
        {
            var counts = _counts;
            int gone = _count;
            var context = new HookContext(_env, L, ar, HookKind.Count);
            for (int i = 0; i < counts.Length; i++)
            {
                var s = counts[i];
                s.Counted += gone;
                if (s.Counted < s.Instructions) continue;
                s.Counted -= s.Instructions;
                s.Handler(in context);
            }
        }
    }

    /// <summary>
    /// The sampler's clock: while a timed sampler is enabled and Lua code runs, arms a one-instruction hook on
    /// the main thread (the only thread whose life outlasts any sample; a coroutine the bridge resumes picks
    /// the armed hook up when it is resumed). Ends when the state closes.
    /// </summary>
    private void SampleClock()
    {
        while (true)
        {
            var samples = Volatile.Read(ref _samples);
            var interval = samples.Length == 0 ? TimeSpan.FromMilliseconds(20) : samples.Min(s => s.Interval);
            Thread.Sleep(interval);
            lock (_armGate)
            {
                if (_closed) return;
                if (Volatile.Read(ref _samples).Length == 0 || _env.RunningThread == IntPtr.Zero) continue;
                Volatile.Write(ref _sampleArmed, 1);
                lua_sethook(_env.MainState, &OnHook, _mask | LUA_MASKCOUNT, 1);
            }
        }
    }

    /// <summary>Before the state closes: the sampler's clock touches it no more.</summary>
    internal void Close()
    {
        lock (_armGate) _closed = true;
    }

    /// <summary>
    /// A hook cannot raise (that would long-jump across managed frames): it hands the thread to the debug
    /// library's hook with the raiser as its Lua function, which raises at the next instruction.
    /// </summary>
    private void Raise(IntPtr L, string message)
    {
        if (_luaHook == IntPtr.Zero || _raiserRef == LUA_NOREF)
        {
            ApplyTo(L);
            return;
        }
        _raising = message;
        lua_checkstack(L, 4);
        fixed (byte* key = "_HOOKKEY\0"u8) lua_pushstring(L, key);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            ApplyTo(L);
            return;
        }
        lua_pushthread(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _raiserRef);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        lua_sethook_raw(L, _luaHook, LUA_MASKCOUNT, 1);
    }

    /// <summary>The raiser's first step: gives the thread back to this dispatcher's hook and returns the message.</summary>
    [UnmanagedCallersOnly]
    private static int TakeInterrupt(IntPtr L)
    {
        var env = LuaEnv.From(L);
        int capped = env.BeginNative();
        try
        {
            var hooks = env.Hooks;
            var message = hooks._raising ?? "interrupted";
            hooks._raising = null;
            hooks.ApplyTo(L);
            fixed (byte* key = "_HOOKKEY\0"u8) lua_pushstring(L, key);
            lua_rawget(L, LUA_REGISTRYINDEX);
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                lua_pushthread(L);
                lua_pushnil(L);
                lua_rawset(L, -3);
            }
            lua_pop(L, 1);
            env.PushString(L, message);
            return 1;
        }
        catch (Exception e) { return env.Fail(L, e); }
        finally { env.EndNative(capped); }
    }
}
