using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// Where each frame's time goes: the engine and the host mark the parts of a frame (input, fixed steps,
/// the scripts' calls, routines, layout, batching, each camera, present) and, when the frame ends, the
/// handlers read them. Off unless something watches (the frame graph, a trace file): then a mark is one
/// flag test. Times are stopwatch ticks (<see cref="Stopwatch.Frequency"/> a second). Main thread only.
/// </summary>
public static class FrameTimeline
{
    /// <summary>The most parts one frame keeps; later ones are not timed.</summary>
    public const int MaxSpans = 1024;

    private static readonly FrameSpan[] SpanStore = new FrameSpan[MaxSpans];
    private static readonly List<Action> Handlers = new();
    private static int _count, _depth;
    private static bool _on;

    /// <summary>Frames are timed while a trace is written.</summary>
    public static bool Tracing { get; set; }

    /// <summary>Frames are timed while the frame graph shows.</summary>
    public static bool Watching { get; set; }

    /// <summary>Whether this frame is timed (fixed at its start).</summary>
    public static bool IsTiming => _on;

    /// <summary>The engine's frame number of the frame timed last.</summary>
    public static int FrameNumber { get; private set; }

    /// <summary>Stopwatch ticks at the start and the end of the frame timed last.</summary>
    public static long FrameStart { get; private set; }

    public static long FrameEnd { get; private set; }

    /// <summary>The parts of the frame timed last, in the order they began.</summary>
    public static ReadOnlySpan<FrameSpan> Spans => SpanStore.AsSpan(0, _count);

    /// <summary>Called at the end of every timed frame; read <see cref="Spans"/> there.</summary>
    public static void AddFrameEndedHandler(Action handler) => Handlers.Add(handler);

    public static void RemoveFrameEndedHandler(Action handler) => Handlers.Remove(handler);

    /// <summary>Starts a part of the frame; hand the result to <see cref="End"/>. Returns -1 (nothing to end) when not timing.</summary>
    public static int Begin(string name)
    {
        if (!_on || _count == MaxSpans) return -1;
        ref var s = ref SpanStore[_count];
        s.Name = name;
        s.Start = Stopwatch.GetTimestamp();
        s.End = 0;
        s.Depth = _depth++;
        return _count++;
    }

    /// <summary>Ends a part <see cref="Begin"/> started.</summary>
    public static void End(int span)
    {
        if (span < 0) return;
        SpanStore[span].End = Stopwatch.GetTimestamp();
        _depth--;
    }

    internal static void BeginFrame()
    {
        _on = Tracing || Watching;
        _count = 0;
        _depth = 0;
        if (_on) FrameStart = Stopwatch.GetTimestamp();
    }

    internal static void EndFrame()
    {
        if (!_on) return;
        FrameEnd = Stopwatch.GetTimestamp();
        FrameNumber = Time.FrameCount;
        // A part left open (a failure between its start and end) ends with the frame.
        for (int i = 0; i < _count; i++)
            if (SpanStore[i].End == 0) SpanStore[i].End = FrameEnd;
        for (int i = 0; i < Handlers.Count; i++)
        {
            try { Handlers[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
        _on = false;
    }

    /// <summary>Switches timing off (the engine's shutdown); handlers stay until their owners take them off.</summary>
    internal static void Reset()
    {
        Tracing = Watching = false;
        _on = false;
        _count = 0;
    }
}
