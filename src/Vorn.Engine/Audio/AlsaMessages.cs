using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// Linux's sound library (ALSA) writes its own error lines to standard error while the sound device is
/// looked for, dozens of them on a machine with no sound card. They are held back while the device opens;
/// whether it opened is told in the engine's own log.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    [DllImport(Library)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA's handler takes variable arguments after these; a handler that reads none of them is safe to call.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Runs <paramref name="action"/> with ALSA's error lines held back (on Linux; elsewhere just runs it).</summary>
    public static void Quietly(Action action)
    {
        bool quiet = OperatingSystem.IsLinux() && TrySet(&Ignore);
        try { action(); }
        finally { if (quiet) TrySet(null); } // null puts ALSA's own handler back
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool TrySet(delegate* unmanaged<nint, int, nint, int, nint, void> handler)
    {
        try { snd_lib_error_set_handler(handler); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
