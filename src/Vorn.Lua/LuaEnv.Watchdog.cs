using System.Diagnostics;
using System.Globalization;

namespace Vorn.Lua;

/// <summary>
/// The call watchdog: a watched call from C# into Lua that runs past <see cref="CallLimit"/> is stopped with a
/// Lua error raised at the line it is running ("Update ran for 5 s without returning"). Nothing runs while calls
/// return in time: a thread of the state's own looks at the watched call now and then, and only once it has run
/// too long asks the state's hook dispatcher for an interrupt (<see cref="Debugging.HookDispatcher.Interrupt"/>),
/// which raises the error from Lua at the running line; the dispatcher's other hooks go on as before.
/// </summary>
public sealed partial class LuaEnv
{
    private readonly object _watchGate = new();
    private TimeSpan? _callLimit;
    private Thread _watcher;
    private bool _watcherStop;
    private int _watchDepth;
    private long _watchStarted; // Stopwatch timestamp of the outermost watched call; 0: none runs
    private string _watchWhat;
    private bool _interruptAsked;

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

    /// <summary>Watched calls the watchdog has stopped so far.</summary>
    public int Overruns { get; private set; }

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

        /// <summary>Ends the watch: the call returned or was stopped.</summary>
        public void Dispose() => _env?.EndWatch();
    }

    /// <summary>
    /// Stops the watched call's clock until the result is disposed: a debugger stopped inside the call holds
    /// it, so the time a person spends looking is not the script's. An interrupt asked for and not taken yet
    /// is dropped. Main thread only; without a watched call it does nothing.
    /// </summary>
    public WatchHold HoldWatch()
    {
        lock (_watchGate)
        {
            if (_watchStarted == 0) return default;
            long ran = Stopwatch.GetTimestamp() - _watchStarted;
            _watchStarted = 0;
            if (_interruptAsked && Hooks.CancelInterrupt()) _interruptAsked = false;
            return new WatchHold(this, ran);
        }
    }

    /// <summary>A held watch; disposing it starts the call's clock again where it stood.</summary>
    public readonly struct WatchHold : IDisposable
    {
        private readonly LuaEnv _env;
        private readonly long _ran;
        internal WatchHold(LuaEnv env, long ran) { _env = env; _ran = ran; }

        /// <summary>Lets the watched call's clock run on.</summary>
        public void Dispose() => _env?.ReleaseWatch(_ran);
    }

    private void ReleaseWatch(long ran)
    {
        lock (_watchGate)
        {
            if (_watchDepth > 0) _watchStarted = Stopwatch.GetTimestamp() - ran;
        }
    }

    private void EndWatch()
    {
        if (--_watchDepth > 0) return;
        lock (_watchGate)
        {
            _watchStarted = 0;
            if (!_interruptAsked) return;
            _interruptAsked = false;
            // Taken by the hook: the call was stopped. Still waiting: it returned just in time.
            if (IsDisposed || !Hooks.CancelInterrupt()) Overruns++;
        }
    }

    private void WatchLoop()
    {
        while (true)
        {
            var limit = _callLimit ?? TimeSpan.FromSeconds(1);
            Thread.Sleep(TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 5, TimeSpan.TicksPerMillisecond, 250 * TimeSpan.TicksPerMillisecond)));
            lock (_watchGate)
            {
                if (_watcherStop) return;
                if (_callLimit is not { } max || _watchStarted == 0 || _interruptAsked || IsDisposed) continue;
                if (Stopwatch.GetElapsedTime(_watchStarted) < max) continue;
                _interruptAsked = true;
                Hooks.Interrupt($"{_watchWhat} ran for {max.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s without returning");
            }
        }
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
