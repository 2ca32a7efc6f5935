using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// Finds GL entry points of the context the window made current, the way this platform hands them out:
/// on Windows opengl32.dll (GL 1.1) and its wglGetProcAddress (everything later); on macOS the OpenGL
/// framework; on Linux libGL's glXGetProcAddressARB, or libEGL's eglGetProcAddress when the current
/// context is an EGL one. Opened once, after the window exists.
/// </summary>
internal sealed unsafe class GlLoader
{
    private readonly nint _library;
    private readonly delegate* unmanaged<byte*, nint> _getProcAddress; // null: every entry point is a plain export
    private readonly bool _wgl;

    private GlLoader(string source, nint library, nint getProcAddress, bool wgl)
    {
        Source = source;
        _library = library;
        _getProcAddress = (delegate* unmanaged<byte*, nint>)getProcAddress;
        _wgl = wgl;
    }

    /// <summary>Where the entry points come from, as the log names it ("opengl32.dll + wglGetProcAddress").</summary>
    public string Source { get; }

    /// <summary>The loader of this platform, or null with <paramref name="why"/> when its GL library cannot be opened.</summary>
    public static GlLoader Open(out string why)
    {
        why = null;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                var gl = NativeLibrary.Load("opengl32.dll");
                return new GlLoader("opengl32.dll + wglGetProcAddress", gl, NativeLibrary.GetExport(gl, "wglGetProcAddress"), wgl: true);
            }
            if (OperatingSystem.IsMacOS())
                return new GlLoader("the OpenGL framework", NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL"), 0, wgl: false);
            return OpenLinux(out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>GLX when its context is current (X11 windows), else EGL's (Wayland and headless contexts).</summary>
    private static GlLoader OpenLinux(out string why)
    {
        why = null;
        if (TryLoad(["libGL.so.1", "libGL.so"], out var glx)
            && NativeLibrary.TryGetExport(glx, "glXGetCurrentContext", out var current)
            && ((delegate* unmanaged<nint>)current)() != 0
            && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var glxProc))
            return new GlLoader("libGL + glXGetProcAddressARB", glx, glxProc, wgl: false);
        if (TryLoad(["libEGL.so.1", "libEGL.so"], out var egl)
            && NativeLibrary.TryGetExport(egl, "eglGetCurrentContext", out var eglCurrent)
            && ((delegate* unmanaged<nint>)eglCurrent)() != 0
            && NativeLibrary.TryGetExport(egl, "eglGetProcAddress", out var eglProc))
        {
            // Core entry points are exports of the GL library itself when EGL does not hand them out.
            nint core = TryLoad(["libOpenGL.so.0", "libGL.so.1", "libGLESv2.so.2"], out var lib) ? lib : egl;
            return new GlLoader("libEGL + eglGetProcAddress", core, eglProc, wgl: false);
        }
        why = glx == 0 && egl == 0 ? "neither libGL.so.1 nor libEGL.so.1 can be loaded" : "no GLX or EGL context is current";
        return null;
    }

    private static bool TryLoad(string[] names, out nint handle)
    {
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out handle)) return true;
        handle = 0;
        return false;
    }

    /// <summary>The address of a GL function, or 0 when this context has none by that name.</summary>
    public nint Find(string name)
    {
        if (_getProcAddress != null)
        {
            int n = System.Text.Encoding.ASCII.GetByteCount(name);
            byte* z = stackalloc byte[n + 1];
            System.Text.Encoding.ASCII.GetBytes(name, new Span<byte>(z, n));
            z[n] = 0;
            nint p = _getProcAddress(z);
            // wglGetProcAddress answers 0 to 3 or -1 for what opengl32.dll exports itself (GL 1.1).
            bool none = _wgl ? p is >= -1 and <= 3 : p == 0;
            if (!none) return p;
        }
        return NativeLibrary.TryGetExport(_library, name, out var export) ? export : 0;
    }
}
