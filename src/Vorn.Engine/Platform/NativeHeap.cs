using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// The C heap's thresholds, set once at start where the C library is glibc (Linux): freed memory is kept
/// for reuse instead of handed back to the system at the end of every big frame, and blocks up to 32 MB
/// come from the heap rather than from a mapping of their own. Without it a frame that frees and makes
/// again a large native buffer (the graphics driver's, when many vertices are uploaded) trims the heap
/// and faults it back in every frame. Elsewhere it does nothing.
/// </summary>
public static class NativeHeap
{
    private const int TrimThresholdParam = -1; // M_TRIM_THRESHOLD
    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD

    /// <summary>Freed memory kept before the heap's top is handed back to the system.</summary>
    public const int TrimThreshold = 512 * 1024 * 1024;

    /// <summary>Blocks at least this large get a mapping of their own (glibc's largest allowed value).</summary>
    public const int MmapThreshold = 32 * 1024 * 1024;

    private static bool _done;

    /// <summary>True once the thresholds were set (a glibc platform that accepted them).</summary>
    public static bool ThresholdsSet { get; private set; }


    /// <summary>Sets the thresholds once; does nothing on any platform but Linux with glibc, or when GLIBC_TUNABLES sets the heap's own.</summary>
    public static void KeepFreedMemory()
    {
        if (_done) return;
        _done = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("glibc.malloc.") == true) return; // the user chose them
        // glibc alone exports gnu_get_libc_version; another C library may have a mallopt that means something else.
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _) || !NativeLibrary.TryGetExport(libc, "mallopt", out var address))
        {
            Log.Info("MEMORY: not glibc: the C heap's thresholds are left as they are");
            return;
        }
        unsafe
        {
            var mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)address;
            bool trim = mallopt(TrimThresholdParam, TrimThreshold) == 1;
            bool mmap = mallopt(MmapThresholdParam, MmapThreshold) == 1;
            ThresholdsSet = trim && mmap;
            if (!ThresholdsSet) Log.Warning($"MEMORY: glibc refused a heap threshold (trim {(trim ? "set" : "refused")}, mmap {(mmap ? "set" : "refused")})");
        }
    }
}
