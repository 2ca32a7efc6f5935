using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The allocator of a state: it counts the bytes Lua holds and refuses to grow past the limit while Lua
/// code runs (<see cref="Capped"/>), so a runaway script gets Lua's "not enough memory" error instead of
/// starving the process. While the bridge's own C# code runs (pushing values, building error markers)
/// nothing is refused: an allocation failure there would raise a Lua error across managed frames.
/// It lives in native memory, found through the allocator's user pointer: no lookup, no lock.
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
            NativeMemory.Free(ptr);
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
        try { block = NativeMemory.Realloc(ptr, nsize); }
        catch (OutOfMemoryException) { return null; }
        m->Used += grow;
        if (grow > 0) m->Allocated += grow;
        return block;
    }

    public static delegate* unmanaged<void*, void*, nuint, nuint, void*> AllocateFn => &Allocate;
}
