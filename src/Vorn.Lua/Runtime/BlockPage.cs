using System.Runtime.InteropServices;

namespace Vorn.Lua.Runtime;

/// <summary>
/// One page of a <see cref="BlockPool"/>: <see cref="Size"/> bytes aligned to their size, this header at
/// the start, then blocks of one size. A block finds its page by clearing the low bits of its address.
/// Blocks never handed out yet are taken from <see cref="Unused"/> on; freed ones are kept in a list
/// threaded through the blocks themselves. Pages come <see cref="PerRegion"/> at a time in one region
/// of memory, whose first page's header also keeps the region's own fields.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct BlockPage
{
    /// <summary>Bytes of a page, and its alignment.</summary>
    public const int Size = 32 * 1024;

    /// <summary>Pages a region holds: one aligned allocation of the C library wastes at most one page's alignment for all of them.</summary>
    public const int PerRegion = 16;

    /// <summary>Where the first block starts: past the header, keeping blocks 16-byte aligned.</summary>
    public const int FirstBlock = 128;

    /// <summary>The neighbours in its list: its class's pages with a free block, or the pool's pages not in use (null at either end).</summary>
    public BlockPage* Next, Previous;
    /// <summary>The first freed block (its first word points to the next one), null when none is.</summary>
    public void* Free;
    /// <summary>The first block never handed out.</summary>
    public byte* Unused;
    /// <summary>The first page of its region.</summary>
    public BlockPage* Region;
    /// <summary>On a region's first page: the neighbours in the pool's list of regions.</summary>
    public BlockPage* NextRegion, PreviousRegion;
    /// <summary>Blocks handed out and not yet freed.</summary>
    public int Used;
    /// <summary>How many blocks the page holds.</summary>
    public int Capacity;
    /// <summary>The size class of its blocks.</summary>
    public int Class;
    /// <summary>On a region's first page: how many of the region's pages are not in use.</summary>
    public int RegionFree;

    /// <summary>The page holding <paramref name="block"/>.</summary>
    public static BlockPage* Of(void* block) => (BlockPage*)((nuint)block & ~(nuint)(Size - 1));

    /// <summary>Makes <paramref name="page"/> an empty page of blocks of <paramref name="blockSize"/> bytes.</summary>
    public static void Format(BlockPage* page, int sizeClass, int blockSize)
    {
        page->Next = page->Previous = null;
        page->Free = null;
        page->Unused = (byte*)page + FirstBlock;
        page->Used = 0;
        page->Capacity = (Size - FirstBlock) / blockSize;
        page->Class = sizeClass;
    }
}
