using System.Runtime.InteropServices;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The GL calls rlgl does not offer, the one place the engine reaches GL itself: the stencil test and what
/// drawing writes into it, clearing stencil and depth, depth-stencil buffers for render textures, indexed
/// draws with 32-bit indices (more than 65,536 corners in one call), and the queries: the context's
/// strings, the texture size limit, a shader's compile log. Its entry points are resolved once through
/// the platform's <see cref="GlLoader"/> after the window's context exists; a call whose entry point the
/// context lacks does nothing (the missing ones were logged when they were resolved).
/// </summary>
internal sealed unsafe class GlDirect
{
    private const uint StencilTestCap = 0x0B90, Keep = 0x1E00, Replace = 0x1E01, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;
    private const uint Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A, Framebuffer = 0x8D40;
    private const uint DepthComponent16 = 0x81A5, DepthAttachment = 0x8D00;
    private const uint Never = 0x0200, Stencil = 0x1802, StencilSizeParam = 0x8217, Triangles = 0x0004, UnsignedInt = 0x1405;
    private const uint DedicatedVideoMemoryNvx = 0x9047, TextureFreeMemoryAti = 0x87FC;
    private const uint MaxTextureSizeParam = 0x0D33, CompileStatus = 0x8B81, InfoLogLength = 0x8B84;
    public const uint FragmentShader = 0x8B30, VertexShader = 0x8B31;
    public const uint Vendor = 0x1F00, RendererName = 0x1F01, Version = 0x1F02, ShadingLanguageVersion = 0x8B8C;

    private readonly delegate* unmanaged<uint, void> _enable, _disable;
    private readonly delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private readonly delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private readonly delegate* unmanaged<uint, void> _stencilMask;
    private readonly delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
    private readonly delegate* unmanaged<int, void> _clearStencil;
    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<byte, void> _depthMask;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, void*, void> _drawElements;
    private readonly delegate* unmanaged<uint, uint, uint, int*, void> _getFramebufferAttachmentParameteriv;
    private readonly delegate* unmanaged<uint, byte*> _getString;
    private readonly delegate* unmanaged<uint, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<uint, uint> _createShader;
    private readonly delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    private readonly delegate* unmanaged<uint, void> _compileShader;
    private readonly delegate* unmanaged<uint, uint, int*, void> _getShaderiv;
    private readonly delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    private readonly delegate* unmanaged<uint, void> _deleteShader;

    /// <summary>Resolves every entry point through <paramref name="loader"/> (the window's context is current); null: GL cannot be reached, every call does nothing.</summary>
    public GlDirect(GlLoader loader)
    {
        var missing = new List<string>();
        nint F(string name)
        {
            nint p = loader?.Find(name) ?? 0;
            if (p == 0) missing.Add(name);
            return p;
        }
        _enable = (delegate* unmanaged<uint, void>)F("glEnable");
        _disable = (delegate* unmanaged<uint, void>)F("glDisable");
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)F("glStencilFunc");
        _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)F("glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)F("glStencilMask");
        _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)F("glColorMask");
        _clearStencil = (delegate* unmanaged<int, void>)F("glClearStencil");
        _clear = (delegate* unmanaged<uint, void>)F("glClear");
        _depthMask = (delegate* unmanaged<byte, void>)F("glDepthMask");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)F("glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)F("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)F("glFramebufferRenderbuffer");
        _drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)F("glDrawElements");
        _getFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)F("glGetFramebufferAttachmentParameteriv");
        _getString = (delegate* unmanaged<uint, byte*>)F("glGetString");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)F("glGetIntegerv");
        _createShader = (delegate* unmanaged<uint, uint>)F("glCreateShader");
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)F("glShaderSource");
        _compileShader = (delegate* unmanaged<uint, void>)F("glCompileShader");
        _getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)F("glGetShaderiv");
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)F("glGetShaderInfoLog");
        _deleteShader = (delegate* unmanaged<uint, void>)F("glDeleteShader");
        Missing = missing;
        _stencilReady = _enable != null && _disable != null && _stencilFunc != null && _stencilOp != null && _stencilMask != null;
    }

    private readonly bool _stencilReady;

    /// <summary>The entry points the context did not hand out (their calls do nothing).</summary>
    public IReadOnlyList<string> Missing { get; }

    /// <summary>One of the context's strings (<see cref="Vendor"/>, <see cref="RendererName"/>, ...), or null when GL cannot be asked.</summary>
    public string String(uint name)
    {
        if (_getString == null) return null;
        byte* s = _getString(name);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    /// <summary>
    /// The GPU's own memory in MiB as its driver reports it (NVIDIA's dedicated video memory, AMD's free texture
    /// memory), or 0 when it does not: asked only of the vendors whose extension it is, so no GL error is left behind.
    /// </summary>
    public int VideoMemoryMiB()
    {
        if (_getIntegerv == null) return 0;
        string vendor = String(Vendor) ?? "";
        int* v = stackalloc int[4];
        v[0] = 0;
        if (vendor.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase)) _getIntegerv(DedicatedVideoMemoryNvx, v);
        else if (vendor.Contains("ATI", StringComparison.Ordinal) || vendor.Contains("AMD", StringComparison.OrdinalIgnoreCase)) _getIntegerv(TextureFreeMemoryAti, v);
        return v[0] > 0 ? v[0] / 1024 : 0; // reported in KiB
    }

    /// <summary>GL's largest texture side, or <paramref name="fallback"/> when GL cannot be asked.</summary>
    public int MaxTextureSize(int fallback)
    {
        if (_getIntegerv == null) return fallback;
        int v = 0;
        _getIntegerv(MaxTextureSizeParam, &v);
        return v > 0 ? v : fallback;
    }

    /// <summary>The compile log of a source for that stage, or null when it compiles (or GL cannot be asked).</summary>
    public string CompileLog(string source, uint stage)
    {
        if (_createShader == null || _shaderSource == null || _compileShader == null || _getShaderiv == null
            || _getShaderInfoLog == null || _deleteShader == null) return null;
        uint id = _createShader(stage);
        if (id == 0) return null;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(source);
            int len = bytes.Length;
            fixed (byte* p = bytes)
            {
                byte* one = p;
                _shaderSource(id, 1, &one, &len);
            }
            _compileShader(id);
            int ok = 0, logLength = 0;
            _getShaderiv(id, CompileStatus, &ok);
            if (ok != 0) return null;
            _getShaderiv(id, InfoLogLength, &logLength);
            var log = new byte[Math.Max(1, logLength)];
            int written = 0;
            fixed (byte* l = log) _getShaderInfoLog(id, log.Length, &written, l);
            return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
        }
        finally { _deleteShader(id); }
    }

    /// <summary>Tests what is drawn next against the stencil (<see cref="CompareFunction.Always"/>, <see cref="CompareFunction.Disabled"/> or a value that names none: no test).</summary>
    public void StencilTest(CompareFunction compare, int reference)
    {
        if (!_stencilReady) return;
        if (compare is < CompareFunction.Never or >= CompareFunction.Always) { _disable(StencilTestCap); return; }
        _enable(StencilTestCap);
        _stencilFunc(GlCompare(compare), reference, 0xFF);
        _stencilOp(Keep, Keep, Keep);
        _stencilMask(0);
    }

    /// <summary>GL's compare function for ours: GL_NEVER (0x0200) to GL_ALWAYS (0x0207) in the same order.</summary>
    private static uint GlCompare(CompareFunction compare) => Never + (uint)(compare - CompareFunction.Never);

    /// <summary>From now on drawing writes <paramref name="value"/> into the stencil and no colour (until <see cref="EndStencilWrite"/>).</summary>
    public void BeginStencilWrite(int value)
    {
        if (!_stencilReady || _colorMask == null) return;
        _enable(StencilTestCap);
        _stencilFunc(GlCompare(CompareFunction.Always), value, 0xFF);
        _stencilOp(Keep, Keep, Replace);
        _stencilMask(0xFF);
        _colorMask(0, 0, 0, 0);
    }

    /// <summary>Colour is drawn again and the stencil is left alone; no test.</summary>
    public void EndStencilWrite()
    {
        if (!_stencilReady || _colorMask == null) return;
        _colorMask(1, 1, 1, 1);
        _stencilMask(0);
        _disable(StencilTestCap);
    }

    /// <summary>
    /// Clears, in one call within the scissor when one is on, what is asked of the bound target: its colour
    /// (to the clear colour set last), its depth, its stencil (to 0). Clear depth and stencil together where
    /// both are needed: they share one 32-bit word a pixel, and clearing one of them alone makes a software
    /// rasteriser read and mask every word instead of filling them. False when GL cannot be reached: nothing was cleared.
    /// </summary>
    public bool Clear(bool color, bool depth, bool stencil)
    {
        if (_stencilMask == null || _clearStencil == null || _clear == null || _depthMask == null) return false;
        uint mask = 0;
        if (color) mask |= ColorBufferBit;
        if (depth)
        {
            _depthMask(1);
            mask |= DepthBufferBit;
        }
        if (stencil)
        {
            _stencilMask(0xFF);
            _clearStencil(0);
            mask |= StencilBufferBit;
        }
        if (mask != 0) _clear(mask);
        if (stencil) _stencilMask(0);
        return true;
    }

    /// <summary>Bits of stencil the window's own framebuffer has (0 when GL cannot be asked).</summary>
    public int WindowStencilBits()
    {
        if (_getFramebufferAttachmentParameteriv == null) return 0;
        int bits = 0;
        _getFramebufferAttachmentParameteriv(Framebuffer, Stencil, StencilSizeParam, &bits);
        return bits;
    }

    /// <summary>A 24-bit depth and 8-bit stencil buffer attached to the bound framebuffer; its id, 0 when GL has none to give.</summary>
    public uint AttachDepthStencil(int width, int height) => AttachRenderbuffer(width, height, Depth24Stencil8, DepthStencilAttachment);

    /// <summary>A 16-bit depth buffer (no stencil) attached to the bound framebuffer; its id, 0 when GL has none to give.</summary>
    public uint AttachDepth16(int width, int height) => AttachRenderbuffer(width, height, DepthComponent16, DepthAttachment);

    private uint AttachRenderbuffer(int width, int height, uint format, uint attachment)
    {
        if (_genRenderbuffers == null || _bindRenderbuffer == null || _renderbufferStorage == null || _framebufferRenderbuffer == null) return 0;
        uint id = 0;
        _genRenderbuffers(1, &id);
        if (id == 0) return 0;
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorage(Renderbuffer, format, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        return id;
    }

    /// <summary>Draws <paramref name="count"/> indices of the bound vertex array's 32-bit index buffer as triangles.</summary>
    public void DrawTriangles(int count)
    {
        if (_drawElements != null) _drawElements(Triangles, count, UnsignedInt, null);
    }

    /// <summary>Frees a depth buffer made by <see cref="AttachDepthStencil"/> or <see cref="AttachDepth16"/>.</summary>
    public void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && _deleteRenderbuffers != null) _deleteRenderbuffers(1, &id);
    }
}
