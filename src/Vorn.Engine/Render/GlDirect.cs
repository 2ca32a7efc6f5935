using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// The GL calls rlgl does not offer: the stencil test and what drawing writes into it, clearing it,
/// depth-stencil buffers for render textures, and indexed draws with 32-bit indices (more than 65,536
/// corners in one call). Called with the window's context current.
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
