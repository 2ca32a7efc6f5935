using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Runtime;

/// <summary>
/// The small blocks of one state (up to <see cref="Largest"/> bytes), in size classes of 16 bytes, kept in
/// pages of <see cref="BlockPage.Size"/> bytes: taking or freeing one is a few loads and stores, no call
/// into the C library, no lock (a state runs on one thread at a time). Lua always names a block's size
/// when it frees or resizes it, so the size alone says whether a block is the pool's. Pages come from
/// regions of <see cref="BlockPage.PerRegion"/> pages (an aligned allocation each, so the alignment costs
/// little); a page whose blocks are all free goes back to its region, unless it is the last page of its
/// class with room, which stays so that a block taken and freed again and again never costs a page each
/// time, and a region whose pages are all back goes to the C library. One page is held in reserve for a
/// block that shrinks into the pool while no memory is left (Lua expects shrinking to succeed).
/// </summary>
internal unsafe struct BlockPool
{
    /// <summary>The largest block the pool holds; larger ones come from the C library.</summary>
    public const int Largest = 256;

    private const int Granularity = 16;
    private const int Classes = Largest / Granularity;

    // Per class, the first page with a free block (a BlockPage*), linked through Next/Previous.
    private fixed ulong _open[Classes];
    private BlockPage* _idle;    // pages of the regions not in use, linked through Next/Previous
    private BlockPage* _regions; // first pages of the regions, linked through NextRegion/PreviousRegion
    private BlockPage* _reserve;

    /// <summary>Pages holding blocks of some class now (the reserve and idle pages are not counted).</summary>
    public int PagesHeld;

    /// <summary>The size class of a block of <paramref name="size"/> bytes (1 to <see cref="Largest"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ClassOf(nuint size) => (int)((size - 1) / Granularity);

    /// <summary>Sets the pool up with its reserve page; false when there is no memory for it.</summary>
    public bool Initialize()
    {
        _reserve = TakeIdlePage();
        return _reserve != null;
    }

    /// <summary>
    /// A block of class <paramref name="sizeClass"/>, or null when no page can be had. A block taken for a
    /// shrink (<paramref name="shrinking"/>) may use the reserve page.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void* Take(int sizeClass, bool shrinking)
    {
        var page = (BlockPage*)_open[sizeClass];
        if (page == null)
        {
            page = AddPage(sizeClass, shrinking);
            if (page == null) return null;
        }
        void* block = page->Free;
        if (block != null) page->Free = *(void**)block;
        else
        {
            block = page->Unused;
            page->Unused += (sizeClass + 1) * Granularity;
        }
        if (++page->Used == page->Capacity) Unlist(page);
        return block;
    }

    /// <summary>Frees a block the pool handed out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Give(void* block)
    {
        var page = BlockPage.Of(block);
        *(void**)block = page->Free;
        page->Free = block;
        if (page->Used-- == page->Capacity) List(page);
        else if (page->Used == 0 && (page->Next != null || page->Previous != null)) Release(page);
    }

    /// <summary>Gives every region back to the C library (after the state has closed).</summary>
    public void Clear()
    {
        while (_regions != null)
        {
            var region = _regions;
            _regions = region->NextRegion;
            NativeMemory.AlignedFree(region);
        }
        for (int i = 0; i < Classes; i++) _open[i] = 0;
        _idle = _reserve = null;
        PagesHeld = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private BlockPage* AddPage(int sizeClass, bool shrinking)
    {
        var page = TakeIdlePage();
        if (page == null)
        {
            if (!shrinking || _reserve == null) return null;
            page = _reserve;
            _reserve = null;
        }
        BlockPage.Format(page, sizeClass, (sizeClass + 1) * Granularity);
        PagesHeld++;
        List(page);
        return page;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Release(BlockPage* page)
    {
        Unlist(page);
        PagesHeld--;
        if (_reserve == null)
        {
            _reserve = page;
            return;
        }
        var region = page->Region;
        PushIdle(page);
        if (++region->RegionFree < BlockPage.PerRegion) return;
        for (int i = 0; i < BlockPage.PerRegion; i++) UnlinkIdle((BlockPage*)((byte*)region + i * BlockPage.Size));
        if (region->PreviousRegion != null) region->PreviousRegion->NextRegion = region->NextRegion;
        else _regions = region->NextRegion;
        if (region->NextRegion != null) region->NextRegion->PreviousRegion = region->PreviousRegion;
        NativeMemory.AlignedFree(region);
    }

    /// <summary>A page of some region not in use, from a new region when none is; null when there is no memory for one.</summary>
    private BlockPage* TakeIdlePage()
    {
        if (_idle == null)
        {
            BlockPage* region;
            try { region = (BlockPage*)NativeMemory.AlignedAlloc(BlockPage.Size * BlockPage.PerRegion, BlockPage.Size); }
            catch (OutOfMemoryException) { return null; }
            region->PreviousRegion = null;
            region->NextRegion = _regions;
            if (_regions != null) _regions->PreviousRegion = region;
            _regions = region;
            region->RegionFree = BlockPage.PerRegion;
            for (int i = BlockPage.PerRegion - 1; i >= 0; i--)
            {
                var idle = (BlockPage*)((byte*)region + i * BlockPage.Size);
                idle->Region = region;
                PushIdle(idle);
            }
        }
        var page = _idle;
        UnlinkIdle(page);
        page->Region->RegionFree--;
        return page;
    }

    private void PushIdle(BlockPage* page)
    {
        page->Previous = null;
        page->Next = _idle;
        if (_idle != null) _idle->Previous = page;
        _idle = page;
    }

    private void UnlinkIdle(BlockPage* page)
    {
        if (page->Previous != null) page->Previous->Next = page->Next;
        else _idle = page->Next;
        if (page->Next != null) page->Next->Previous = page->Previous;
        page->Next = page->Previous = null;
    }

    private void List(BlockPage* page)
    {
        var first = (BlockPage*)_open[page->Class];
        page->Previous = null;
        page->Next = first;
        if (first != null) first->Previous = page;
        _open[page->Class] = (ulong)page;
    }

    private void Unlist(BlockPage* page)
    {
        if (page->Previous != null) page->Previous->Next = page->Next;
        else _open[page->Class] = (ulong)page->Next;
        if (page->Next != null) page->Next->Previous = page->Previous;
        page->Next = page->Previous = null;
    }
}
