using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// Loads the window system's libraries while the rest of a start goes on. On Linux, opening the first window
/// spends much of its time loading and relocating the X11 libraries, the GL dispatch library and the GL driver
/// behind it (with a software driver, its whole compiler): a worker does that ahead, on a display connection of
/// its own, and the window then opens with all of it in memory. The window waits for the worker before it
/// opens, so no window-system or GL library ever starts on two threads at once, and the worker's connection is
/// closed once the window is open (the libraries stay: the window holds them). Elsewhere (Windows, macOS, no X
/// display) it does nothing.
/// </summary>
public static unsafe class WindowSystemPreload
{
    /// <summary>The longest the window waits for the worker; past it, the window opens anyway.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(2);

    // The X extension libraries the window's toolkit loads by these names when it starts.
    private static readonly string[] XLibraries =
    [
        "libX11.so.6", "libX11-xcb.so.1", "libXext.so.6", "libXrender.so.1", "libXrandr.so.2", "libXi.so.6",
        "libXcursor.so.1", "libXinerama.so.1", "libXxf86vm.so.1",
    ];

    private const int GlxExtensions = 3; // glXQueryServerString's name for the extension list

    private static readonly object Gate = new();
    private static Thread _worker;
    private static nint _display;
    private static bool _abandoned;
    private static delegate* unmanaged<nint, int> _closeDisplay;

    /// <summary>Starts the worker, unless one runs or holds its connection already, where there is an X display; returns at once.</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        lock (Gate)
        {
            if (_worker is not null || _display != 0 || _abandoned) return;
            _worker = new Thread(Load) { IsBackground = true, Name = "window system preload" };
            _worker.Start();
        }
    }

    /// <summary>Waits, at most <see cref="WaitLimit"/>, for a worker that was started; the window calls it before it opens.</summary>
    public static void Wait()
    {
        Thread worker;
        lock (Gate) worker = _worker;
        if (worker is null) return;
        if (!worker.Join(WaitLimit))
            Log.Warning($"RENDER: loading the window system's libraries took over {WaitLimit.TotalSeconds:0} s; the window opens without waiting for it");
        lock (Gate)
        {
            if (_worker != worker) return;
            _worker = null;
            // A worker not waited for keeps its connection: closing it could start GL work beside the window's.
            if (worker.IsAlive) _abandoned = true;
        }
    }

    /// <summary>Waits for the worker as <see cref="Wait"/> does, then closes its display connection; called once the window is open, or when none will be.</summary>
    public static void Release()
    {
        Wait();
        nint display;
        lock (Gate)
        {
            display = _display;
            _display = 0;
        }
        if (display != 0) _closeDisplay(display);
    }

    private static void Load()
    {
        try
        {
            foreach (var name in XLibraries) NativeLibrary.TryLoad(name, out _);
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
                || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
                || !NativeLibrary.TryGetExport(gl, "glXQueryServerString", out var query)) return;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return; // the window says why it cannot open
            // Asking the screen's GL vendor anything picks the vendor and starts its driver for this display.
            int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
            ((delegate* unmanaged<nint, int, int, byte*>)query)(display, screen, GlxExtensions);
            lock (Gate)
            {
                if (_abandoned) { _abandoned = false; return; }
                _closeDisplay = (delegate* unmanaged<nint, int>)close;
                _display = display;
            }
        }
        catch (Exception e)
        {
            // Only a head start: the window loads whatever it needs itself.
            Log.Verbose("RENDER: the window system's libraries were not loaded ahead: " + e.Message);
        }
    }
}
