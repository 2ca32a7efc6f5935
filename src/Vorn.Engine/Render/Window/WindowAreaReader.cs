using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// Measures the window's <see cref="WindowArea"/> each frame. On Windows it asks the window itself for its
/// client rectangle: Windows may shrink a new window to fit the desktop without telling raylib, whose sizes
/// then stay those asked for (the frame would be drawn past the window's edge). Elsewhere raylib's window
/// size (points) and render size (framebuffer pixels) are the window's own.
/// </summary>
internal sealed unsafe class WindowAreaReader
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }

    private readonly delegate* unmanaged<nint, Rect*, int> _getClientRect;

    public WindowAreaReader()
    {
        if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("user32.dll", out var user32)
            && NativeLibrary.TryGetExport(user32, "GetClientRect", out var f))
            _getClientRect = (delegate* unmanaged<nint, Rect*, int>)f;
    }

    /// <summary>The window's area now (sizes of 0 while it is minimised).</summary>
    public WindowArea Read()
    {
        if (_getClientRect != null)
        {
            var r = new Rect();
            nint window = (nint)Raylib.GetWindowHandle();
            // A Windows window counts in pixels (raylib's windows are DPI-aware): one size for both.
            if (window != 0 && _getClientRect(window, &r) != 0)
                return new WindowArea(r.Right - r.Left, r.Bottom - r.Top, r.Right - r.Left, r.Bottom - r.Top);
        }
        return new WindowArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
