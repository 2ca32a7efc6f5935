using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>
/// Start-up timing: with VORN_START_TRACE=1 in the environment, the marked phases of a start (the command
/// parsed, the settings read, the device made, the engine started, scene 0 loaded, the script state made, the
/// entry module run, the first frame) are kept with their times and written to standard error when the process ends, one line each:
/// "START: &lt;phase&gt; +&lt;ms since the mark before&gt; (&lt;ms since the first mark&gt;), JIT &lt;methods the
/// marking thread compiled in that phase&gt; methods &lt;ms&gt; ms", then a line with the collections, the bytes
/// allocated and the whole process's JIT work. Writing them at the end keeps the console's own start out of
/// the figures. Off, a mark costs one field read.
/// </summary>
public static class StartTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("VORN_START_TRACE") == "1";
    private static readonly List<(string Phase, long At, double JitMs, long JitCount)> Marks = [];

    public static void Mark(string phase)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            if (Marks.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
            Marks.Add((phase, now, System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount(true)));
        }
    }

    private static void Write()
    {
        lock (Marks)
        {
            long first = Marks[0].At, last = first;
            double lastJit = 0; long lastCount = 0;
            foreach (var (phase, at, jit, count) in Marks)
            {
                Console.Error.WriteLine($"START: {phase} +{Ms(at - last)} ({Ms(at - first)}), JIT {count - lastCount} methods {jit - lastJit:0.0} ms");
                last = at; lastJit = jit; lastCount = count;
            }
            Console.Error.WriteLine($"START: GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, pause {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms, allocated {GC.GetTotalAllocatedBytes() >> 10} KiB, JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms");
        }
    }

    private static string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.0");
}
