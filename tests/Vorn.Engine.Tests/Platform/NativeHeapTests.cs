using System.Runtime.InteropServices;

namespace Vorn.Engine.Tests;

/// <summary>On Linux with glibc the C heap keeps a large freed block for reuse: it is made from the heap, not mapped and unmapped on its own.</summary>
public sealed class NativeHeapTests
{
    [StructLayout(LayoutKind.Sequential)]
    private struct HeapInfo
    {
        public nuint Arena, OrdBlocks, SmallBlocks, MappedBlocks, MappedBytes, UsmBlocks, FastBytes, InUse, Free, KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static extern HeapInfo HeapNow();

    [Fact]
    public unsafe void AnEightMegabyteBlockComesFromTheHeapOnceTheThresholdsAreSet()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("GLIBC_TUNABLES") is { Length: > 0 })
        {
            Console.WriteLine("NativeHeapTests: skipped, not Linux or GLIBC_TUNABLES set");
            return;
        }
        NativeHeap.KeepFreedMemory();
        Assert.True(NativeHeap.ThresholdsSet);
        nuint mappedBefore = HeapNow().MappedBlocks;
        void* block = NativeMemory.Alloc(8 * 1024 * 1024);
        try
        {
            Assert.Equal(mappedBefore, HeapNow().MappedBlocks); // the default threshold (128 KB) would map it
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }
}
