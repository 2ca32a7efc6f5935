using System.Diagnostics;
using System.Text.Json;
using Vorn.Engine;
using Vorn.Lua;

namespace Game;

/// <summary>
/// Writes a profile in the trace event format (JSON, opened by trace viewers): per frame the parts the
/// frame timeline marked, on the "main" track; the sampled Lua stacks as nested slices on the "Lua
/// (sampled)" track; and counters for the Lua heap, the bytes allocated in the frame (Lua and .NET) and
/// the .NET collections. Written as the game runs, one frame at a time, and closed at the end.
/// </summary>
public sealed class TraceFile : IDisposable
{
    private const int Pid = 1, MainTid = 1, LuaTid = 2;

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly double _ticksPerMicrosecond = Stopwatch.Frequency / 1e6;
    private readonly int[] _open = new int[ScriptSampler.MaxDepth];
    private readonly long[] _openedAt = new long[ScriptSampler.MaxDepth];
    private long _luaAllocatedBefore = -1, _dotnetAllocatedBefore = -1;
    private bool _closed;

    /// <summary>Creates (or replaces) the file and writes the trace's heading.</summary>
    public TraceFile(string path, string gameName)
    {
        Path = System.IO.Path.GetFullPath(path);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_file);
        _json.WriteStartObject();
        _json.WriteString("displayTimeUnit", "ms");
        _json.WriteStartArray("traceEvents");
        Metadata("process_name", 0, gameName);
        Metadata("thread_name", MainTid, "main");
        Metadata("thread_name", LuaTid, "Lua (sampled)");
    }

    public string Path { get; }

    /// <summary>Frames written.</summary>
    public int Frames { get; private set; }

    /// <summary>Writes the frame the timeline timed last and the samples taken in it.</summary>
    public void WriteFrame(ScriptSampler samples, LuaEnv env)
    {
        if (_closed) return;
        long start = FrameTimeline.FrameStart, end = FrameTimeline.FrameEnd;
        Slice("frame " + FrameTimeline.FrameNumber, MainTid, start, end);
        foreach (ref readonly var span in FrameTimeline.Spans) Slice(span.Name, MainTid, span.Start, span.End);
        if (samples is not null) WriteSamples(samples);
        WriteCounters(env, end);
        Frames++;
        if (_json.BytesPending > 1 << 16) _json.Flush();
    }

    /// <summary>
    /// Consecutive samples that share a function at a level make one slice at that level, from the first
    /// sample to the one after the last; a gap much longer than the sampling interval (no Lua ran) ends every slice.
    /// </summary>
    private void WriteSamples(ScriptSampler s)
    {
        int n = s.Count;
        if (n == 0) return;
        long minGap = long.MaxValue;
        for (int i = 1; i < n; i++) minGap = Math.Min(minGap, s.TimeOf(i) - s.TimeOf(i - 1));
        if (minGap == long.MaxValue || minGap <= 0) minGap = Math.Max(1, (long)_ticksPerMicrosecond);
        long longGap = minGap * 4;
        int depth = 0;
        long last = s.TimeOf(0);
        for (int i = 0; i < n; i++)
        {
            long t = s.TimeOf(i);
            if (t - last > longGap) { CloseFrom(s, 0, ref depth, last + minGap); }
            var stack = s.StackOf(i);
            int same = 0;
            while (same < depth && same < stack.Length && _open[same] == stack[same]) same++;
            CloseFrom(s, same, ref depth, t);
            for (int level = depth; level < stack.Length; level++)
            {
                _open[level] = stack[level];
                _openedAt[level] = t;
            }
            depth = stack.Length;
            last = t;
        }
        CloseFrom(s, 0, ref depth, last + minGap);
    }

    private void CloseFrom(ScriptSampler s, int level, ref int depth, long at)
    {
        // Inner slices first, so each one is written inside its parent's time.
        for (int i = depth - 1; i >= level; i--) Slice(s.NameOf(_open[i]), LuaTid, _openedAt[i], at);
        depth = Math.Min(depth, level);
    }

    private void WriteCounters(LuaEnv env, long at)
    {
        long dotnet = GC.GetTotalAllocatedBytes();
        long lua = env is { IsDisposed: false } ? env.MemoryAllocated : -1;
        Counter("Lua heap", at, "bytes", env is { IsDisposed: false } ? env.MemoryUsed : 0);
        _json.WriteStartObject();
        Event("allocated in frame", "C", MainTid, at);
        _json.WriteStartObject("args");
        _json.WriteNumber("lua bytes", lua >= 0 && _luaAllocatedBefore >= 0 && lua >= _luaAllocatedBefore ? lua - _luaAllocatedBefore : 0);
        _json.WriteNumber(".NET bytes", _dotnetAllocatedBefore >= 0 ? dotnet - _dotnetAllocatedBefore : 0);
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.WriteStartObject();
        Event(".NET collections", "C", MainTid, at);
        _json.WriteStartObject("args");
        _json.WriteNumber("gen0", GC.CollectionCount(0));
        _json.WriteNumber("gen1", GC.CollectionCount(1));
        _json.WriteNumber("gen2", GC.CollectionCount(2));
        _json.WriteEndObject();
        _json.WriteEndObject();
        _luaAllocatedBefore = lua;
        _dotnetAllocatedBefore = dotnet;
    }

    private void Slice(string name, int tid, long start, long end)
    {
        _json.WriteStartObject();
        Event(name, "X", tid, start);
        _json.WriteNumber("dur", Math.Max(0, Microseconds(end) - Microseconds(start)));
        _json.WriteEndObject();
    }

    private void Counter(string name, long at, string field, long value)
    {
        _json.WriteStartObject();
        Event(name, "C", MainTid, at);
        _json.WriteStartObject("args");
        _json.WriteNumber(field, value);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }

    private void Event(string name, string phase, int tid, long at)
    {
        _json.WriteString("name", name);
        _json.WriteString("ph", phase);
        _json.WriteNumber("pid", Pid);
        _json.WriteNumber("tid", tid);
        _json.WriteNumber("ts", Microseconds(at));
    }

    /// <summary>
    /// Microseconds since the trace began, in steps of 1/1024 µs: viewers add a slice's start and duration
    /// in floating point, which is exact for binary fractions like these, so a slice that ends with its
    /// parent never ends after it (decimal fractions could), and a part under a microsecond still shows.
    /// </summary>
    private double Microseconds(long ticks) => Math.Round((ticks - _origin) / _ticksPerMicrosecond * 1024) / 1024;

    private void Metadata(string name, int tid, string value)
    {
        _json.WriteStartObject();
        _json.WriteString("name", name);
        _json.WriteString("ph", "M");
        _json.WriteNumber("pid", Pid);
        _json.WriteNumber("tid", tid == 0 ? MainTid : tid);
        _json.WriteStartObject("args");
        _json.WriteString("name", value);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }

    /// <summary>Ends the event list and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();
        _json.Dispose();
        _file.Dispose();
    }
}
