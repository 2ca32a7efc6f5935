using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game;
using Vorn.Lua;

namespace Vorn.Bench;

/// <summary>
/// What watching the scripts costs a frame: a script Update of about 60,000 Lua instructions (function calls,
/// a loop, table reads), called as the host calls it, with nothing attached (the reference); with the
/// debugger attached and idle (a client connected, no breakpoint: the frame's request check, no line hook);
/// with a breakpoint set in a chunk this frame does not run (line hooks on); with the profiler's sampler
/// (a sample every millisecond, no hook installed between samples); and, for comparison, with an empty
/// count hook installed (what any installed hook costs: Lua then checks every instruction).
/// </summary>
[MemoryDiagnoser]
public class InspectBenchmarks
{
    private const string Game = """
        local player = { hp = 3, items = { 1, 2, 3 } }
        local function add_up(n)
          local s = 0
          for i = 1, n do s = s + i % 7 + player.items[i % 3 + 1] end
          return s
        end
        function Update(dt)
          local total = 0
          for _ = 1, 20 do total = total + add_up(250) end
          return total
        end
        """;

    private LuaEnv _env;
    private LuaUpdateDelegate _update;
    private ScriptDebugger _debugger;
    private TcpClient _client;
    private ScriptSampler _sampler;
    private string _folder;

    private void MakeState()
    {
        _env = new LuaEnv(ScriptBindings.Table);
        _env.DoString(Game, "@game");
        _update = _env.GetGlobal<LuaUpdateDelegate>("Update");
    }

    [GlobalSetup(Targets = [nameof(Detached)])]
    public void SetUpDetached() => MakeState();

    [GlobalSetup(Target = nameof(DebuggerAttachedIdle))]
    public void SetUpDebugger()
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-debug-").FullName;
        File.WriteAllText(Path.Combine(_folder, "other.lua"), "local x = 1\nreturn x\n");
        _env = new LuaEnv(ScriptBindings.Table);
        _env.AddLoader((ref string name) => name == "other" ? Encoding.UTF8.GetBytes("local x = 1\nreturn x") : null);
        ScriptStateEvents.RaiseCreated(_env);
        _debugger = new ScriptDebugger(0, new DebugSourceMap(_folder, _folder));
        _env.DoString(Game, "@game");
        _env.DoString("require 'other'");
        _update = _env.GetGlobal<LuaUpdateDelegate>("Update");
        _client = new TcpClient();
        _client.Connect(IPAddress.Loopback, _debugger.Port);
        var s = _client.GetStream();
        Send(s, 1, "initialize", "{}");
        Send(s, 2, "attach", "{}");
        if (_breakpointElsewhere)
            Send(s, 3, "setBreakpoints", $$"""{"source":{"path":"{{Path.Combine(_folder, "other.lua")}}"},"breakpoints":[{"line":2}]}""");
        Send(s, 4, "configurationDone", "{}");
        // Let the requests arrive and be served before measuring.
        for (int i = 0; i < 50; i++) { _debugger.BeginFrame(); Thread.Sleep(10); }
        _ = Task.Run(() => { var buffer = new byte[4096]; try { while (s.Read(buffer) > 0) { } } catch (IOException) { } });
    }

    private bool _breakpointElsewhere;

    [GlobalSetup(Target = nameof(DebuggerWithABreakpointElsewhere))]
    public void SetUpBreakpoint()
    {
        _breakpointElsewhere = true;
        SetUpDebugger();
    }

    [GlobalSetup(Target = nameof(ProfilerSampling))]
    public void SetUpSampler()
    {
        MakeState();
        _sampler = new ScriptSampler();
        _sampler.Attach(_env);
        _sampler.Enabled = true;
    }

    private Vorn.Lua.Debugging.HookSubscription _countHook;

    [GlobalSetup(Target = nameof(CountHookInstalled))]
    public void SetUpCountHook()
    {
        MakeState();
        _countHook = _env.Hooks.AddCountHook(10_000, (in Vorn.Lua.Debugging.HookContext _) => { });
    }

    private static void Send(Stream s, int seq, string command, string args)
    {
        var body = Encoding.UTF8.GetBytes($$"""{"seq":{{seq}},"type":"request","command":"{{command}}","arguments":{{args}}}""");
        s.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        s.Write(body);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _sampler?.Detach();
        _countHook?.Dispose();
        _client?.Dispose();
        _debugger?.Dispose();
        if (_env is not null) ScriptStateEvents.RaiseClosing(_env);
        _env?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, Description = "script frame, nothing attached")]
    public void Detached() => _update(0.016);

    [Benchmark(Description = "script frame, debugger attached and idle")]
    public void DebuggerAttachedIdle()
    {
        _debugger.BeginFrame();
        _update(0.016);
    }

    [Benchmark(Description = "script frame, a breakpoint in another loaded module (line hooks on)")]
    public void DebuggerWithABreakpointElsewhere()
    {
        _debugger.BeginFrame();
        _update(0.016);
    }

    [Benchmark(Description = "script frame, profiler sampling every 1 ms")]
    public void ProfilerSampling()
    {
        _update(0.016);
        _sampler.Clear();
    }

    [Benchmark(Description = "script frame, an empty count hook every 10000 instructions")]
    public void CountHookInstalled() => _update(0.016);
}
