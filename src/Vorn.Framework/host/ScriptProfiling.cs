using System.Diagnostics;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>
/// Joins the frame timeline, the Lua sampler and their readers for a run: a trace file when asked for,
/// and the "most expensive Lua functions of the last second" the frame graph shows. The sampler follows
/// the host's script state across restarts and samples only in frames the timeline times.
/// </summary>
public sealed class ScriptProfiling : IDisposable
{
    private const int RecentCapacity = 1 << 16;

    private readonly ScriptSampler _sampler;
    private readonly TraceFile _trace;
    private readonly long[] _recentTimes = new long[RecentCapacity];
    private readonly int[] _recentIds = new int[RecentCapacity];
    private int _recentNext, _recentCount;
    private LuaEnv _env;

    /// <param name="tracePath">Where to write a trace file; null for none.</param>
    /// <param name="gameName">The game's name in the trace.</param>
    public ScriptProfiling(string tracePath, string gameName)
    {
        _sampler = new ScriptSampler();
        if (tracePath is not null)
        {
            _trace = new TraceFile(tracePath, gameName);
            FrameTimeline.Tracing = true;
        }
        ScriptStateEvents.Created += OnCreated;
        ScriptStateEvents.Closing += OnClosing;
        if (ScriptStateEvents.Current is { } env) OnCreated(env);
        FrameTimeline.AddFrameEndedHandler(OnFrameEnded);
    }

    public ScriptSampler Sampler => _sampler;

    /// <summary>The trace being written, or null.</summary>
    public TraceFile Trace => _trace;

    /// <summary>Called at the start of every frame: samples only in timed frames.</summary>
    public void BeginFrame()
    {
        bool on = FrameTimeline.IsTiming;
        if (_sampler.Enabled != on) _sampler.Enabled = on;
    }

    private void OnCreated(LuaEnv env)
    {
        _env = env;
        _sampler.Attach(env);
    }

    private void OnClosing(LuaEnv env)
    {
        if (_env != env) return;
        _sampler.Detach();
        _env = null;
    }

    private void OnFrameEnded()
    {
        _trace?.WriteFrame(_sampler, _env);
        for (int i = 0; i < _sampler.Count; i++)
        {
            var stack = _sampler.StackOf(i);
            if (stack.Length == 0) continue;
            _recentTimes[_recentNext] = _sampler.TimeOf(i);
            _recentIds[_recentNext] = stack[^1];
            _recentNext = (_recentNext + 1) % RecentCapacity;
            if (_recentCount < RecentCapacity) _recentCount++;
        }
        _sampler.Clear();
    }

    /// <summary>
    /// The functions where most samples of the last second were taken (the innermost function of each
    /// sample), most first, as "share% name (chunk:line)".
    /// </summary>
    public List<string> TopFunctions(int count = 5)
    {
        long since = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
        var tally = new Dictionary<int, int>();
        int total = 0;
        for (int k = 0; k < _recentCount; k++)
        {
            int i = (_recentNext - 1 - k + RecentCapacity) % RecentCapacity;
            if (_recentTimes[i] < since) break;
            tally[_recentIds[i]] = tally.GetValueOrDefault(_recentIds[i]) + 1;
            total++;
        }
        var top = new List<string>(count);
        foreach (var (id, n) in tally.OrderByDescending(p => p.Value).Take(count))
            top.Add($"{100.0 * n / total,3:0}% {_sampler.NameOf(id)}");
        return top;
    }

    public void Dispose()
    {
        FrameTimeline.RemoveFrameEndedHandler(OnFrameEnded);
        ScriptStateEvents.Created -= OnCreated;
        ScriptStateEvents.Closing -= OnClosing;
        _sampler.Detach();
        if (_trace is not null)
        {
            FrameTimeline.Tracing = false;
            _trace.Dispose();
            Log.Print($"PROFILE: {_trace.Frames} frames written to {_trace.Path} (a Lua sample every {_sampler.Interval.TotalMilliseconds:0.#} ms of Lua)");
        }
    }
}
