using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// What the OpenGL context says about itself (vendor, renderer, version), read once raylib has made the
/// context current. Falls back to rlgl's version when the strings cannot be had.
/// </summary>
internal static class GraphicsApiInfo
{
    public static void Fill(GlDirect gl)
    {
        string type = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl33 or GlVersion.OpenGl43 => "OpenGLCore",
            GlVersion.OpenGlEs20 => "OpenGLES2",
            _ => "OpenGL2",
        };
        string vendor = gl.String(GlDirect.Vendor), renderer = gl.String(GlDirect.RendererName);
        string version = gl.String(GlDirect.Version) ?? Rlgl.GetVersion().ToString();
        string glsl = gl.String(GlDirect.ShadingLanguageVersion);
        SystemInfo.SetGraphics(renderer ?? "OpenGL device", type, vendor ?? "",
            "OpenGL " + version + (glsl is null ? "" : " (GLSL " + glsl + ")"));
        SystemInfo.GraphicsMemorySize = gl.VideoMemoryMiB();
    }
}
