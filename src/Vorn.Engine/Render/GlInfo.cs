using System.Runtime.InteropServices;
using System.Text;

namespace Vorn.Engine;

/// <summary>The few GL queries raylib does not offer: the texture size limit and a shader's compile log. Read with the window's context current.</summary>
internal static unsafe class GlInfo
{
    private const string Lib = "libGL.so.1";
    private const uint MaxTextureSizeParam = 0x0D33, CompileStatus = 0x8B81, InfoLogLength = 0x8B84;
    public const uint FragmentShader = 0x8B30, VertexShader = 0x8B31;

    [DllImport(Lib)] private static extern void glGetIntegerv(uint pname, int* data);
    [DllImport(Lib)] private static extern uint glCreateShader(uint type);
    [DllImport(Lib)] private static extern void glShaderSource(uint shader, int count, byte** sources, int* lengths);
    [DllImport(Lib)] private static extern void glCompileShader(uint shader);
    [DllImport(Lib)] private static extern void glGetShaderiv(uint shader, uint pname, int* value);
    [DllImport(Lib)] private static extern void glGetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [DllImport(Lib)] private static extern void glDeleteShader(uint shader);

    /// <summary>GL's largest texture side, or <paramref name="fallback"/> when GL cannot be asked.</summary>
    public static int MaxTextureSize(int fallback)
    {
        try
        {
            int v = 0;
            glGetIntegerv(MaxTextureSizeParam, &v);
            return v > 0 ? v : fallback;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return fallback; }
    }

    /// <summary>The compile log of a source for that stage, or null when it compiles (or GL cannot be asked).</summary>
    public static string CompileLog(string source, uint stage)
    {
        try
        {
            uint id = glCreateShader(stage);
            if (id == 0) return null;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(source);
                int len = bytes.Length;
                fixed (byte* p = bytes)
                {
                    byte* one = p;
                    glShaderSource(id, 1, &one, &len);
                }
                glCompileShader(id);
                int ok = 0, logLength = 0;
                glGetShaderiv(id, CompileStatus, &ok);
                if (ok != 0) return null;
                glGetShaderiv(id, InfoLogLength, &logLength);
                var log = new byte[Math.Max(1, logLength)];
                int written = 0;
                fixed (byte* l = log) glGetShaderInfoLog(id, log.Length, &written, l);
                return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
            }
            finally { glDeleteShader(id); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
