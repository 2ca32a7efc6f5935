using Vorn.Lua.Runtime;

namespace Vorn.Lua.Tests;

/// <summary>The state's allocator called as Lua calls it: blocks kept intact, counted exactly, refused at the limit.</summary>
public sealed unsafe class LuaMemoryTests : IDisposable
{
    private readonly LuaMemory* _m = LuaMemory.Create(1L << 30);

    public void Dispose() => LuaMemory.Free(_m);

    private void* Call(void* ptr, nuint osize, nuint nsize) => LuaMemory.AllocateFn(_m, ptr, osize, nsize);

    private static void Fill(void* block, int size, byte seed)
    {
        for (int i = 0; i < size; i++) ((byte*)block)[i] = (byte)(seed + i);
    }

    private static bool Holds(void* block, int size, byte seed)
    {
        for (int i = 0; i < size; i++) if (((byte*)block)[i] != (byte)(seed + i)) return false;
        return true;
    }

    [Theory]
    [InlineData(16, 16)]     // same class: the block stays
    [InlineData(17, 32)]
    [InlineData(16, 17)]     // the next class
    [InlineData(256, 200)]
    [InlineData(256, 257)]   // out of the pool
    [InlineData(257, 256)]   // into it
    [InlineData(8, 4000)]
    [InlineData(4000, 8)]
    [InlineData(300, 5000)]  // the C library both sides
    public void A_resized_block_keeps_its_bytes_and_the_count_follows(int from, int to)
    {
        var block = Call(null, 5, (nuint)from); // a new block: osize is the kind of object
        Assert.True(block != null);
        Assert.Equal(0, (long)block % 16);
        Fill(block, from, 7);
        Assert.Equal(from, _m->Used);

        var moved = Call(block, (nuint)from, (nuint)to);
        Assert.True(moved != null);
        Assert.True(Holds(moved, Math.Min(from, to), 7));
        Assert.Equal(to, _m->Used);
        Assert.Equal(Math.Max(from, to), _m->Allocated);

        Assert.True(Call(moved, (nuint)to, 0) == null);
        Assert.Equal(0, _m->Used);
    }

    [Fact]
    public void Many_blocks_of_every_size_never_overlap_and_their_pages_go_back_once_free()
    {
        var random = new Random(5);
        var blocks = new List<(nint Block, int Size, byte Seed)>();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 20_000; i++)
            {
                int size = random.Next(1, 320);
                var block = Call(null, 0, (nuint)size);
                Assert.True(block != null);
                byte seed = (byte)random.Next(256);
                Fill(block, size, seed);
                blocks.Add(((nint)block, size, seed));
            }
            Assert.All(blocks, b => Assert.True(Holds((void*)b.Block, b.Size, b.Seed), $"block of {b.Size} bytes overwritten"));
            // Free about half, in no order, and make more in their place in the next round.
            for (int i = blocks.Count - 1; i >= 0; i--)
            {
                if (random.Next(2) == 0) continue;
                Call((void*)blocks[i].Block, (nuint)blocks[i].Size, 0);
                blocks.RemoveAt(i);
            }
        }
        Assert.Equal(blocks.Sum(b => (long)b.Size), _m->Used);
        Assert.True(_m->Blocks.PagesHeld > 16, $"{_m->Blocks.PagesHeld} pages");

        foreach (var b in blocks) Call((void*)b.Block, (nuint)b.Size, 0);
        Assert.Equal(0, _m->Used);
        Assert.InRange(_m->Blocks.PagesHeld, 0, 16); // at most the last page of each class stays
    }

    [Fact]
    public void Under_the_limit_growth_stops_at_the_exact_byte_and_shrinking_is_never_refused()
    {
        _m->Limit = 10_000;
        _m->Capped = 1;
        var large = Call(null, 0, 9_000);
        var small = Call(null, 0, 999);
        Assert.True(large != null && small != null);
        Assert.True(Call(null, 0, 2) == null); // 10,001
        Assert.True(Call(small, 999, 1001) == null);
        Assert.Equal(9_999, _m->Used);

        var last = Call(null, 0, 1);
        Assert.True(last != null); // 10,000: at the limit, not past it
        Fill(large, 9_000, 3);
        var shrunk = Call(large, 9_000, 100); // into the pool, at the limit
        Assert.True(shrunk != null && Holds(shrunk, 100, 3));
        Assert.Equal(1_100, _m->Used);

        _m->Capped = 0; // the bridge's own code is never refused
        var past = Call(null, 0, 20_000);
        Assert.True(past != null);
        foreach (var (p, size) in new[] { ((nint)past, 20_000), ((nint)shrunk, 100), ((nint)small, 999), ((nint)last, 1) })
            Call((void*)p, (nuint)size, 0);
        Assert.Equal(0, _m->Used);
    }

    [Fact]
    public void A_script_whose_strings_and_tables_grow_and_shrink_through_every_size_gets_its_values_back()
    {
        using var env = new LuaEnv();
        env.DoString("collectgarbage()");
        int pages = env.MemoryPages;
        // Buffers, arrays and hash parts resized from a few bytes to kilobytes and back, across the pool's edge.
        var r = env.DoString("""
            local bad = 0
            for n = 1, 600 do
              local parts = {}
              for i = 1, n do parts[i] = string.char(65 + i % 26) end
              local s = table.concat(parts)
              if #s ~= n or s:byte(n) ~= 65 + n % 26 then bad = bad + 1 end
              local t = {}
              for i = 1, n do t[i] = i; t["k" .. i] = i end
              for i = n, 2, -1 do t[i] = nil; t["k" .. i] = nil end
              t.x = 1 -- a rehash: the parts shrink
              local count = 0
              for _ in pairs(t) do count = count + 1 end
              if t[1] ~= 1 or t.k1 ~= 1 or count ~= 3 then bad = bad + 1 end
            end
            local keep = {}
            for i = 1, 50000 do keep[i] = { i, tostring(i) } end
            local sum = 0
            for i = 1, 50000 do sum = sum + keep[i][1] + #keep[i][2] end
            keep = nil
            collectgarbage()
            return bad, sum, collectgarbage("count") * 1024
            """);
        Assert.Equal(0L, r[0]);
        Assert.Equal(50000L * 50001 / 2 + 238894, r[1]);
        Assert.Equal((double)env.MemoryUsed, Convert.ToDouble(r[2]));
        Assert.InRange(env.MemoryPages, 0, pages + 16); // the fifty thousand tables' pages went back
    }
}
