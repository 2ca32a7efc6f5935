using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// What the OpenGL context says about itself (vendor, renderer, version), read with glGetString from the
/// system's OpenGL library once raylib has made the context current. Falls back to rlgl's version when
/// the library or the strings cannot be had.
/// </summary>
internal static class GraphicsApiInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersionString = 0x1F02, GlShadingLanguageVersion = 0x8B8C;

    public static void Fill()
    {
        string type = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl33 or GlVersion.OpenGl43 => "OpenGLCore",
            GlVersion.OpenGlEs20 => "OpenGLES2",
            _ => "OpenGL2",
        };
        string vendor = null, renderer = null, version = null, glsl = null;
        try
        {
            if (TryGetGlGetString(out var getString))
            {
                vendor = Read(getString, GlVendor);
                renderer = Read(getString, GlRenderer);
                version = Read(getString, GlVersionString);
                glsl = Read(getString, GlShadingLanguageVersion);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Keep the fallbacks below.
        }
        version ??= Rlgl.GetVersion().ToString();
        SystemInfo.SetGraphics(renderer ?? "OpenGL device", type, vendor ?? "",
            "OpenGL " + version + (glsl is null ? "" : " (GLSL " + glsl + ")"));
    }

    private static unsafe string Read(IntPtr getString, uint name)
    {
        var f = (delegate* unmanaged<uint, byte*>)getString;
        byte* s = f(name);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    private static bool TryGetGlGetString(out IntPtr function)
    {
        function = IntPtr.Zero;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out function))
                return true;
        return false;
    }
}
