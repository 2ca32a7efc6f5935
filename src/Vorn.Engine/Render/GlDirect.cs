using System.Runtime.InteropServices;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The GL calls rlgl does not offer, the one place the engine reaches GL itself: the stencil test and what
/// drawing writes into it, clearing stencil and depth, depth-stencil buffers for render textures, indexed
/// draws with 32-bit indices (more than 65,536 corners in one call), and the queries: the context's
/// strings, the texture size limit, a shader's compile log. Called with the window's context current.
/// </summary>
internal static unsafe class GlDirect
{
    private const string Lib = "libGL.so.1";
    private const uint StencilTestCap = 0x0B90, Keep = 0x1E00, Replace = 0x1E01, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100;
    private const uint Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A, Framebuffer = 0x8D40;
    private const uint Never = 0x0200, Stencil = 0x1802, StencilSizeParam = 0x8217, Triangles = 0x0004, UnsignedInt = 0x1405;

    [DllImport(Lib)] private static extern void glEnable(uint cap);
    [DllImport(Lib)] private static extern void glDisable(uint cap);
    [DllImport(Lib)] private static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib)] private static extern void glStencilOp(uint fail, uint zfail, uint zpass);
    [DllImport(Lib)] private static extern void glStencilMask(uint mask);
    [DllImport(Lib)] private static extern void glColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib)] private static extern void glClearStencil(int s);
    [DllImport(Lib)] private static extern void glClear(uint mask);
    [DllImport(Lib)] private static extern void glDepthMask(byte flag);
    [DllImport(Lib)] private static extern void glGenRenderbuffers(int n, uint* ids);
    [DllImport(Lib)] private static extern void glDeleteRenderbuffers(int n, uint* ids);
    [DllImport(Lib)] private static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport(Lib)] private static extern void glRenderbufferStorage(uint target, uint format, int width, int height);
    [DllImport(Lib)] private static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint id);
    [DllImport(Lib)] private static extern void glDrawElements(uint mode, int count, uint type, void* indices);
    [DllImport(Lib)] private static extern void glGetFramebufferAttachmentParameteriv(uint target, uint attachment, uint pname, int* value);
    [DllImport(Lib)] private static extern byte* glGetString(uint name);
    [DllImport(Lib)] private static extern void glGetIntegerv(uint pname, int* data);
    [DllImport(Lib)] private static extern uint glCreateShader(uint type);
    [DllImport(Lib)] private static extern void glShaderSource(uint shader, int count, byte** sources, int* lengths);
    [DllImport(Lib)] private static extern void glCompileShader(uint shader);
    [DllImport(Lib)] private static extern void glGetShaderiv(uint shader, uint pname, int* value);
    [DllImport(Lib)] private static extern void glGetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [DllImport(Lib)] private static extern void glDeleteShader(uint shader);

    private const uint MaxTextureSizeParam = 0x0D33, CompileStatus = 0x8B81, InfoLogLength = 0x8B84;
    public const uint FragmentShader = 0x8B30, VertexShader = 0x8B31;
    public const uint Vendor = 0x1F00, RendererName = 0x1F01, Version = 0x1F02, ShadingLanguageVersion = 0x8B8C;

    /// <summary>One of the context's strings (<see cref="Vendor"/>, <see cref="RendererName"/>, ...), or null when GL cannot be asked.</summary>
    public static string String(uint name)
    {
        try
        {
            byte* s = glGetString(name);
            return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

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

    /// <summary>
    /// Tests what is drawn next against the stencil: compare functions numbered 1 never, 2 less, 3 equal,
    /// 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always; 0, 8 or any other number: no test.
    /// </summary>
    public static void StencilTest(int compareFunction, int reference)
    {
        if (compareFunction is < 1 or >= 8) { glDisable(StencilTestCap); return; }
        glEnable(StencilTestCap);
        glStencilFunc(Never + (uint)(compareFunction - 1), reference, 0xFF);
        glStencilOp(Keep, Keep, Keep);
        glStencilMask(0);
    }

    /// <summary>From now on drawing writes <paramref name="value"/> into the stencil and no colour (until <see cref="EndStencilWrite"/>).</summary>
    public static void BeginStencilWrite(int value)
    {
        glEnable(StencilTestCap);
        glStencilFunc(Never + 7, value, 0xFF);
        glStencilOp(Keep, Keep, Replace);
        glStencilMask(0xFF);
        glColorMask(0, 0, 0, 0);
    }

    /// <summary>Colour is drawn again and the stencil is left alone; no test.</summary>
    public static void EndStencilWrite()
    {
        glColorMask(1, 1, 1, 1);
        glStencilMask(0);
        glDisable(StencilTestCap);
    }

    /// <summary>Sets the whole stencil of the bound target (within the scissor, when one is on) to 0.</summary>
    public static void ClearStencil()
    {
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(StencilBufferBit);
        glStencilMask(0);
    }

    /// <summary>Clears the depth of the bound target (within the scissor, when one is set), leaving its colour.</summary>
    public static void ClearDepth()
    {
        glDepthMask(1);
        glClear(DepthBufferBit);
    }

    /// <summary>Bits of stencil the window's own framebuffer has (0 when GL cannot be asked).</summary>
    public static int WindowStencilBits()
    {
        try
        {
            int bits = 0;
            glGetFramebufferAttachmentParameteriv(Framebuffer, Stencil, StencilSizeParam, &bits);
            return bits;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>A 24-bit depth and 8-bit stencil buffer attached to the bound framebuffer; its id, 0 when GL has none to give.</summary>
    public static uint AttachDepthStencil(int width, int height)
    {
        try
        {
            uint id = 0;
            glGenRenderbuffers(1, &id);
            if (id == 0) return 0;
            glBindRenderbuffer(Renderbuffer, id);
            glRenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
            glBindRenderbuffer(Renderbuffer, 0);
            glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
            return id;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>Draws <paramref name="count"/> indices of the bound vertex array's 32-bit index buffer as triangles.</summary>
    public static void DrawTriangles(int count) => glDrawElements(Triangles, count, UnsignedInt, null);

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0) glDeleteRenderbuffers(1, &id);
    }
}
