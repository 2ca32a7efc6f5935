using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The allocator of a state: it counts the bytes Lua holds and refuses to grow past the limit while Lua
/// code runs (<see cref="Capped"/>), so a runaway script gets Lua's "not enough memory" error instead of
/// starving the process. While the bridge's own C# code runs (pushing values, building error markers)
/// nothing is refused: an allocation failure there would raise a Lua error across managed frames.
/// It lives in native memory, found through the allocator's user pointer: no lookup, no lock. Small
/// blocks (most of what Lua makes: tables, strings, closures) come from the state's own
/// <see cref="BlockPool"/>; larger ones from the C library's realloc and free, called straight, without
/// the runtime's transition out of managed code (they are short and never call back), where the C
/// library is found; else through NativeMemory.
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
    /// <summary>The small blocks.</summary>
    public BlockPool Blocks;

    /// <summary>A new allocator with its limit, or null when there is no memory for it.</summary>
    public static LuaMemory* Create(long limit)
    {
        var m = (LuaMemory*)NativeMemory.AllocZeroed((nuint)sizeof(LuaMemory));
        m->Limit = limit;
        if (!m->Blocks.Initialize())
        {
            NativeMemory.Free(m);
            return null;
        }
        return m;
    }

    /// <summary>Frees the allocator and every page it still holds (after the state has closed).</summary>
    public static void Free(LuaMemory* m)
    {
        m->Blocks.Clear();
        NativeMemory.Free(m);
    }

    /// <summary>
    /// Lua's allocation function: frees when <paramref name="nsize"/> is 0, else (re)allocates. When
    /// <paramref name="ptr"/> is null, <paramref name="osize"/> is the kind of object, not a size.
    /// Shrinking never fails, as Lua requires (short of no memory at all for the reserve's successor).
    /// Compiled when first called rather than ahead of time: called from native code, the ahead-of-time
    /// compiled entry goes through a stub on every call (about 4 ns of the 54 a small table took).
    /// </summary>
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var m = (LuaMemory*)ud;
        nuint old = ptr == null ? 0 : osize;
        if (nsize == 0)
        {
            if (ptr == null) return null;
            if (old <= BlockPool.Largest) m->Blocks.Give(ptr);
            else FreeLarge(ptr);
            m->Used -= (long)old;
            return null;
        }
        long grow = (long)nsize - (long)old;
        if (grow > 0 && m->Capped != 0
            && (m->Used + grow > m->Limit || m->Deadline != 0 && Stopwatch.GetTimestamp() > m->Deadline))
        {
            if (m->Deadline != 0) m->Refused++;
            return null;
        }
        void* block;
        if (nsize <= BlockPool.Largest)
        {
            int sizeClass = BlockPool.ClassOf(nsize);
            if (ptr == null) block = m->Blocks.Take(sizeClass, false);
            else if (old <= BlockPool.Largest && BlockPool.ClassOf(old) == sizeClass) block = ptr;
            else block = Move(m, ptr, old, nsize);
        }
        else if (ptr == null || old > BlockPool.Largest) block = ReallocateLarge(ptr, nsize);
        else block = Move(m, ptr, old, nsize);
        if (block == null) return null;
        m->Used += grow;
        if (grow > 0) m->Allocated += grow;
        return block;
    }

    /// <summary>Moves a block to one of another class or kind, freeing the old one; null (the old one kept) when none can be had.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void* Move(LuaMemory* m, void* ptr, nuint old, nuint nsize)
    {
        void* block = nsize <= BlockPool.Largest
            ? m->Blocks.Take(BlockPool.ClassOf(nsize), nsize <= old)
            : ReallocateLarge(null, nsize);
        if (block == null) return null;
        Buffer.MemoryCopy(ptr, block, (long)nsize, (long)Math.Min(old, nsize));
        if (old <= BlockPool.Largest) m->Blocks.Give(ptr);
        else FreeLarge(ptr);
        return block;
    }

    private static void* ReallocateLarge(void* ptr, nuint nsize)
    {
        if (s_realloc != null) return s_realloc(ptr, nsize);
        try { return NativeMemory.Realloc(ptr, nsize); }
        catch (OutOfMemoryException) { return null; }
    }

    private static void FreeLarge(void* ptr)
    {
        if (s_free != null) s_free(ptr);
        else NativeMemory.Free(ptr);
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
