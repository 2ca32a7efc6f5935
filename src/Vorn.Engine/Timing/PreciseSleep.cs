using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// Sleeps for a time shorter than a millisecond too. Thread.Sleep counts whole milliseconds, so a loop
/// paced with it alone has to spin through the last one (about 6 % of a core at 60 frames per second);
/// on Linux nanosleep takes the rest, elsewhere the whole milliseconds are slept and the caller spins the remainder.
/// </summary>
internal static partial class PreciseSleep
{
    private static readonly bool HasNanosleep = OperatingSystem.IsLinux();

    /// <summary>Sleeps about <paramref name="seconds"/> (never much longer: the wake-up slack of the system is 50 µs or so).</summary>
    public static void For(double seconds)
    {
        if (seconds <= 0) return;
        if (HasNanosleep)
        {
            long ns = (long)(seconds * 1e9);
            var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            // An interrupted sleep ends early; the caller checks the clock and waits again.
            _ = nanosleep(in request, IntPtr.Zero);
            return;
        }
        int ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int nanosleep(in TimeSpec request, IntPtr remaining);
}
