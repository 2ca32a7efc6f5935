using System.Text.Json.Nodes;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.Lua.Debugging;

namespace Game;

/// <summary>
/// A debug adapter protocol server for the game's scripts (<c>vorn run --debug</c>): breakpoints by file and
/// line (with conditions and log messages), stops on uncaught errors where they were raised, pause, step
/// in, over and out, the stack with the game's files (the bridge's and host's own frames left out), locals,
/// upvalues, globals, tables and bound objects, evaluation in a frame, and the game's log as output.
/// Requests are handled on the main thread: at the start of every frame, and while stopped inside the
/// stopped script. Line hooks run only while a breakpoint is set in a module the loaders have handed over,
/// a step is under way or a pause is asked for.
/// </summary>
public sealed partial class ScriptDebugger : IDisposable
{
    /// <summary>The port <c>--debug</c> listens on unless told.</summary>
    public const int DefaultPort = 8686;

    private const int ScopeBase = 1_000_000;

    private enum Step { None, In, Over, Out }

    private readonly DebugConnection _connection;
    private readonly DebugSourceMap _sources;
    private readonly Log.Sink _logSink;
    private readonly Dictionary<string, Dictionary<int, LineBreakpoint>> _breakpoints = new();
    private readonly Dictionary<nint, Dictionary<int, LineBreakpoint>> _bySource = new();
    private readonly Dictionary<nint, bool> _hidden = new();
    private readonly HashSet<string> _loaded = new(); // modules the state's loaders handed over
    private readonly Action<string> _onModule;
    private LuaEnv _env;
    private HookSubscription _lines;
    private bool _configured, _stopOnErrors = true, _pauseAsked, _stopped, _resume;
    private Step _step;
    private IntPtr _stepThread;
    private int _stepDepth, _nextBreakpointId = 1;
    private ScriptInspector _inspector;
    private List<ScriptFrame> _frames = new();
    private string _stopMessage;

    private sealed record LineBreakpoint(int Id, int Line, string Condition, string LogMessage);

    public ScriptDebugger(int port, DebugSourceMap sources)
    {
        _sources = sources;
        _connection = new DebugConnection(port);
        _connection.Disconnected += () => _detachAsked = true;
        _onModule = module =>
        {
            if (_loaded.Add(module) && _breakpoints.ContainsKey(module)) RefreshHook();
        };
        _logSink = (level, text) =>
        {
            if (!_connection.HasClient) return;
            _connection.SendEvent("output", new JsonObject
            {
                ["category"] = level >= LogLevel.Warning ? "stderr" : "stdout",
                ["output"] = text + "\n",
            });
        };
        Log.AddSink(_logSink);
        ScriptStateEvents.Created += Attach;
        ScriptStateEvents.Closing += Detach;
        if (ScriptStateEvents.Current is { } env) Attach(env);
        Log.Print($"DEBUG: listening for a debugger on 127.0.0.1:{_connection.Port}");
    }

    private volatile bool _detachAsked;

    /// <summary>The port listened on.</summary>
    public int Port => _connection.Port;

    /// <summary>Waits, handling requests, until a debugger has attached and finished its configuration.</summary>
    public void WaitForConfiguration()
    {
        Log.Print($"DEBUG: waiting for a debugger on 127.0.0.1:{_connection.Port}");
        while (!_configured && Application.IsPlaying && !Application.QuitRequested)
        {
            if (_connection.NextRequest(100) is { } request) Handle(request);
        }
    }

    /// <summary>At the start of every frame: handles what the debugger asked for meanwhile.</summary>
    public void BeginFrame()
    {
        if (_detachAsked) ClientGone();
        while (_connection.NextRequest(0) is { } request) Handle(request);
    }

    private void Attach(LuaEnv env)
    {
        _env = env;
        _bySource.Clear();
        _hidden.Clear();
        _loaded.Clear();
        _lines = env.Hooks.AddLineHook(OnLine, false);
        env.Hooks.ErrorObserver = OnError;
        env.Hooks.ModuleLoading += _onModule;
        RefreshHook();
    }

    private void Detach(LuaEnv env)
    {
        if (_env != env) return;
        _lines?.Dispose();
        _lines = null;
        env.Hooks.ErrorObserver = null;
        env.Hooks.ModuleLoading -= _onModule;
        _env = null;
    }

    /// <summary>Line hooks only while something needs them: a breakpoint in a module already loaded, a step, a pause.</summary>
    private void RefreshHook()
    {
        if (_lines is null || _env is null || _env.IsDisposed) return;
        bool want = _connection.HasClient && (_step != Step.None || _pauseAsked || _breakpoints.Keys.Any(_loaded.Contains));
        if (_lines.Enabled != want) _lines.Enabled = want;
    }

    private void OnLine(in HookContext c)
    {
        if (_stopped) return;
        nint key = c.SourceKey;
        if (!_hidden.TryGetValue(key, out bool hidden))
        {
            string source = c.Source;
            hidden = IsHostChunk(source);
            _hidden[key] = hidden;
            _bySource[key] = DebugSourceMap.ModuleOfChunk(source) is { } module && _breakpoints.TryGetValue(module, out var lines) ? lines : null;
        }
        if (hidden) return;
        if (_step != Step.None)
        {
            bool stop = _step == Step.In
                || (c.Thread == _stepThread && (_step == Step.Over ? c.Depth <= _stepDepth : c.Depth < _stepDepth));
            if (stop) { StopHere(c.Inspect(), c, "step", null); return; }
        }
        if (_pauseAsked) { StopHere(c.Inspect(), c, "pause", null); return; }
        if (_bySource.TryGetValue(key, out var breakpoints) && breakpoints is not null && breakpoints.TryGetValue(c.Line, out var bp))
        {
            var inspector = c.Inspect();
            if (bp.Condition is { Length: > 0 } condition)
            {
                bool holds;
                try { holds = inspector.Test(0, condition); }
                catch (LuaException e)
                {
                    _connection.SendEvent("output", new JsonObject { ["category"] = "stderr", ["output"] = $"breakpoint condition '{condition}': {e.Message}\n" });
                    holds = true; // a condition that fails stops, so the mistake is seen
                }
                if (!holds) { inspector.Release(); return; }
            }
            if (bp.LogMessage is { Length: > 0 } message)
            {
                _connection.SendEvent("output", new JsonObject { ["category"] = "console", ["output"] = inspector.Interpolate(0, message) + "\n" });
                inspector.Release();
                return;
            }
            StopHere(inspector, c, "breakpoint", null, bp.Id);
        }
    }

    /// <summary>
    /// The one test of which frames the debugger leaves out: the bridge's and the host's own chunks, as the
    /// state's script tracebacks leave them out (and the debugger's own evaluations).
    /// </summary>
    private bool IsHostChunk(string source)
        => source == "=eval" || source.StartsWith("=[", StringComparison.Ordinal) || (_env?.IsHostChunk(source) ?? false);

    private void OnError(ScriptInspector inspector, string message)
    {
        if (_stopped || !_stopOnErrors || !_configured || !_connection.HasClient) return;
        Stop(inspector, IntPtr.Zero, 0, "exception", message, 0);
    }

    private void StopHere(ScriptInspector inspector, in HookContext c, string reason, string message, int breakpoint = 0)
        => Stop(inspector, c.Thread, c.Depth, reason, message, breakpoint);

    /// <summary>Stops the script where it is and serves the debugger until it says go on.</summary>
    private void Stop(ScriptInspector inspector, IntPtr thread, int depth, string reason, string message, int breakpoint)
    {
        _stopped = true;
        _resume = false;
        _step = Step.None;
        _pauseAsked = false;
        _inspector = inspector;
        _stopMessage = message;
        _frames = inspector.Frames().Where(f => f.IsLua && !IsHostChunk(f.Source)).ToList();
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = 1, ["allThreadsStopped"] = true };
        if (message is not null) { body["description"] = "Error: " + message; body["text"] = message; }
        if (breakpoint > 0) body["hitBreakpointIds"] = new JsonArray(breakpoint);
        _connection.SendEvent("stopped", body);
        // The watchdog's clock stands still while a person looks: a long stop does not end the script's call.
        var hold = _env?.HoldWatch() ?? default;
        try
        {
            while (!_resume && _connection.HasClient && !_detachAsked)
            {
                if (_connection.NextRequest(100) is { } request) Handle(request);
            }
        }
        finally
        {
            hold.Dispose();
            inspector.Release();
            _inspector = null;
            _frames = new();
            _stopped = false;
            if (_step != Step.None) { _stepThread = thread; _stepDepth = depth; }
            if (_detachAsked) ClientGone();
            RefreshHook();
        }
    }

    /// <summary>The debugger went away: its breakpoints and steps go, the game runs on.</summary>
    private void ClientGone()
    {
        _detachAsked = false;
        _breakpoints.Clear();
        _bySource.Clear();
        _hidden.Clear();
        _configured = false;
        _step = Step.None;
        _pauseAsked = false;
        _resume = true;
        RefreshHook();
    }

    /// <summary>The game ended with <paramref name="exitCode"/>: the debugger is told so.</summary>
    public void GameEnded(int exitCode)
    {
        _connection.SendEvent("exited", new JsonObject { ["exitCode"] = exitCode });
        _connection.SendEvent("terminated");
    }

    public void Dispose()
    {
        Log.RemoveSink(_logSink);
        ScriptStateEvents.Created -= Attach;
        ScriptStateEvents.Closing -= Detach;
        if (_env is not null) Detach(_env);
        _connection.Dispose();
    }
}
