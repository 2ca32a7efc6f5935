using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The allocator of a state: it counts the bytes Lua holds and refuses to grow past the limit while Lua
/// code runs (<see cref="Capped"/>), so a runaway script gets Lua's "not enough memory" error instead of
/// starving the process. While the bridge's own C# code runs (pushing values, building error markers)
/// nothing is refused: an allocation failure there would raise a Lua error across managed frames.
/// It lives in native memory, found through the allocator's user pointer: no lookup, no lock. The C
/// library's realloc and free are called straight, without the runtime's transition out of managed code
/// (they are short and never call back), where the C library is found; else through NativeMemory.
/// </summary>
internal unsafe struct LuaMemory
{
    /// <summary>Bytes currently allocated by the state.</summary>
    public long Used;
    /// <summary>Bytes handed out since the state was made (every allocation and growth; frees do not count down).</summary>
    public long Allocated;
    /// <summary>The most <see cref="Used"/> may reach while <see cref="Capped"/>.</summary>
    public long Limit;
    /// <summary>Non-zero while Lua code runs: growth past the limit is refused.</summary>
    public int Capped;
    /// <summary>While the state closes: the <see cref="Stopwatch"/> timestamp after which every growth is refused (0: none).</summary>
    public long Deadline;
    /// <summary>Growths refused since <see cref="Deadline"/> was set.</summary>
    public long Refused;

    public static LuaMemory* Create(long limit)
    {
        var m = (LuaMemory*)NativeMemory.AllocZeroed((nuint)sizeof(LuaMemory));
        m->Limit = limit;
        return m;
    }

    public static void Free(LuaMemory* m) => NativeMemory.Free(m);

    /// <summary>
    /// Lua's allocation function: frees when <paramref name="nsize"/> is 0, else (re)allocates. When
    /// <paramref name="ptr"/> is null, <paramref name="osize"/> is the kind of object, not a size.
    /// Shrinking never fails, as Lua requires.
    /// </summary>
    [UnmanagedCallersOnly]
    public static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var m = (LuaMemory*)ud;
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            if (s_free != null) s_free(ptr);
            else NativeMemory.Free(ptr);
            m->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && m->Capped != 0
            && (m->Used + grow > m->Limit || m->Deadline != 0 && Stopwatch.GetTimestamp() > m->Deadline))
        {
            if (m->Deadline != 0) m->Refused++;
            return null;
        }
        void* block;
        if (s_realloc != null)
        {
            block = s_realloc(ptr, nsize);
            if (block == null) return null;
        }
        else
        {
            try { block = NativeMemory.Realloc(ptr, nsize); }
            catch (OutOfMemoryException) { return null; }
        }
        m->Used += grow;
        if (grow > 0) m->Allocated += grow;
        return block;
    }

    public static delegate* unmanaged<void*, void*, nuint, nuint, void*> AllocateFn => &Allocate;

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*> s_realloc;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> s_free;

    static LuaMemory()
    {
        // The C library NativeMemory itself ends in, so blocks are the same kind either way.
        string lib = OperatingSystem.IsWindows() ? "ucrtbase.dll" : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.B.dylib" : "libc.so.6";
        if (!NativeLibrary.TryLoad(lib, out var c)) return;
        if (NativeLibrary.TryGetExport(c, "realloc", out var realloc) && NativeLibrary.TryGetExport(c, "free", out var free))
        {
            s_realloc = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*>)realloc;
            s_free = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)free;
        }
    }
}
