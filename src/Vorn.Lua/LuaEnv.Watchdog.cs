using System.Diagnostics;
using System.Globalization;
using Vorn.Lua.Runtime;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// The call watchdog: a watched call from C# into Lua that runs past <see cref="CallLimit"/> is stopped with a
/// Lua error raised at the line it is running ("Update ran for 5 s without returning"). No hook runs while
/// calls return in time: a thread of the state's own looks at the running call now and then, and only once one
/// has run too long sets a hook on the main thread. That hook (on the Lua thread) hands over to Lua's own hook
/// runner with the bridge's Lua hook, which raises the error from Lua, so nothing long-jumps across a managed
/// frame. The hook that was there before (a script's debug.sethook) is put back afterwards. Only code running
/// on the state's main thread is stopped; a coroutine a script resumes itself is not watched.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private readonly object _watchGate = new();
    private TimeSpan? _callLimit;
    private Thread _watcher;
    private bool _watcherStop;
    private int _watchDepth;
    private long _watchStarted; // Stopwatch timestamp of the outermost watched call; 0: none runs
    private string _watchWhat;
    private WatchPhase _watchPhase;
    private IntPtr _savedHook;
    private int _savedMask, _savedCount;
    private int _savedLuaHookRef = LUA_NOREF;
    private IntPtr _luaHookRunner;
    private int _watchdogRef;

    private enum WatchPhase { Idle, FirstHook, LuaHook }

    /// <summary>Watched calls the watchdog has stopped so far.</summary>
    public int Overruns { get; private set; }

    /// <summary>
    /// The longest a watched call (<see cref="Watch"/>) may run before it is stopped with a Lua error at the line
    /// it is running; null (the default): calls are not watched. At least one millisecond.
    /// </summary>
    public TimeSpan? CallLimit
    {
        get => _callLimit;
        set
        {
            ThrowIfDisposed();
            if (value is { } v && v < TimeSpan.FromMilliseconds(1))
                throw new ArgumentOutOfRangeException(nameof(value), "a call limit is at least one millisecond");
            lock (_watchGate)
            {
                _callLimit = value;
                if (value is not null && _watcher is null)
                {
                    _watcher = new Thread(WatchLoop) { IsBackground = true, Name = "Lua call watchdog" };
                    _watcher.Start();
                }
            }
        }
    }

    /// <summary>
    /// Watches the calls into Lua made until the result is disposed, under the name <paramref name="what"/>
    /// ("Update"); only the outermost watch counts. Without a <see cref="CallLimit"/> it does nothing.
    /// </summary>
    public CallWatch Watch(string what)
    {
        if (_callLimit is null || IsDisposed) return default;
        if (_watchDepth++ == 0)
            lock (_watchGate)
            {
                _watchWhat = what;
                _watchStarted = Stopwatch.GetTimestamp();
            }
        return new CallWatch(this);
    }

    /// <summary>The span of one watched call; disposing it ends the watch.</summary>
    public readonly struct CallWatch : IDisposable
    {
        private readonly LuaEnv _env;

        internal CallWatch(LuaEnv env) => _env = env;

        /// <summary>Ends the watch (a call stopped or returned); the hook that was there before is back.</summary>
        public void Dispose() => _env?.EndWatch();
    }

    private void EndWatch()
    {
        if (--_watchDepth > 0) return;
        lock (_watchGate)
        {
            _watchStarted = 0;
            if (_watchPhase != WatchPhase.Idle && !IsDisposed) RestoreHook(_L);
        }
    }

    /// <summary>The bridge's Lua hook and Lua's hook runner, which the prelude left on the main thread; the hook is switched off.</summary>
    private void TakeLuaHookRunner(IntPtr L)
    {
        _watchdogRef = RefField(L, "watchdog");
        _luaHookRunner = lua_gethook(L);
        lua_sethook(L, IntPtr.Zero, 0, 0);
    }

    private void WatchLoop()
    {
        while (true)
        {
            var limit = _callLimit;
            var period = limit is { } l ? TimeSpan.FromTicks(Math.Clamp(l.Ticks / 5, TimeSpan.TicksPerMillisecond, 250 * TimeSpan.TicksPerMillisecond)) : TimeSpan.FromMilliseconds(250);
            Thread.Sleep(period);
            lock (_watchGate)
            {
                if (_watcherStop) return;
                if (_callLimit is not { } max || _watchStarted == 0 || _watchPhase != WatchPhase.Idle || _luaHookRunner == IntPtr.Zero) continue;
                if (Stopwatch.GetElapsedTime(_watchStarted) < max) continue;
                _savedHook = lua_gethook(_L);
                _savedMask = lua_gethookmask(_L);
                _savedCount = lua_gethookcount(_L);
                _watchPhase = WatchPhase.FirstHook;
                lua_sethook(_L, (IntPtr)Entry.WatchHookFn, LUA_MASKCOUNT, 1);
            }
        }
    }

    /// <summary>The first hook, on the Lua thread: puts the bridge's Lua hook in Lua's hook table and Lua's runner in place.</summary>
    internal void OnWatchHook(IntPtr L)
    {
        lock (_watchGate)
        {
            if (_watchPhase != WatchPhase.FirstHook) return;
            if (_watchStarted == 0 || L != _L) { RestoreHook(L); return; }
            int capped = BeginNative();
            int top = lua_gettop(L);
            try
            {
                PushString(L, "_HOOKKEY");
                if (lua_rawget(L, LUA_REGISTRYINDEX) != LUA_TTABLE) { lua_settop(L, top); RestoreHook(L); return; }
                lua_pushthread(L);
                lua_pushvalue(L, -1);
                lua_rawget(L, -3);
                _savedLuaHookRef = luaL_ref(L, LUA_REGISTRYINDEX); // a script's own Lua hook, put back later
                lua_rawgeti(L, LUA_REGISTRYINDEX, _watchdogRef);
                lua_rawset(L, -3);
                lua_settop(L, top);
                _watchPhase = WatchPhase.LuaHook;
                lua_sethook(L, _luaHookRunner, LUA_MASKCOUNT, 1);
            }
            finally
            {
                lua_settop(L, top);
                EndNative(capped);
            }
        }
    }

    /// <summary>Called by the bridge's Lua hook: pushes the error text when the watched call is to stop (1), else nothing (0).</summary>
    internal int TakeOverrun(IntPtr L)
    {
        lock (_watchGate)
        {
            if (_watchPhase != WatchPhase.LuaHook) return 0;
            bool stop = _watchStarted != 0;
            string text = stop ? $"{_watchWhat} ran for {Seconds(_callLimit ?? TimeSpan.Zero)} s without returning" : null;
            RestoreHook(L);
            if (!stop) return 0;
            Overruns++;
            PushString(L, text);
            return 1;
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Puts back the hook (and the Lua hook of Lua's hook table) that was there before the watchdog's. Under the gate.</summary>
    private void RestoreHook(IntPtr L)
    {
        if (_watchPhase == WatchPhase.LuaHook && _savedLuaHookRef != LUA_NOREF)
        {
            int top = lua_gettop(L);
            PushString(L, "_HOOKKEY");
            if (lua_rawget(L, LUA_REGISTRYINDEX) == LUA_TTABLE)
            {
                lua_pushthread(L);
                lua_rawgeti(L, LUA_REGISTRYINDEX, _savedLuaHookRef);
                lua_rawset(L, -3);
            }
            lua_settop(L, top);
            luaL_unref(L, LUA_REGISTRYINDEX, _savedLuaHookRef);
            _savedLuaHookRef = LUA_NOREF;
        }
        lua_sethook(L, _savedHook, _savedMask, _savedCount);
        _watchPhase = WatchPhase.Idle;
    }

    private void StopWatchdog()
    {
        lock (_watchGate)
        {
            _watcherStop = true;
            _watchStarted = 0;
        }
    }
}
