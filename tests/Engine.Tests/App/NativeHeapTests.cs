using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Tests.App;

// Reads the process's resident size: alone in the process, so no other test's allocations move it.
[Collection(Collections.Runtime)]
public sealed class NativeHeapTests
{
    private const int BlockBytes = 64 * 1024;
    private const int Blocks = 512;

    [Fact]
    public unsafe void Blocks_freed_inside_the_C_heap_leave_the_resident_set_once_handed_back()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeap.ReturnFreePages());
            return;
        }
        Assert.True(NativeHeap.CanReturnFreePages);
        // Blocks below the allocator's mapping threshold come from its heap; the last one stays in use above
        // the freed ones, so they cannot go back as the heap's top: only the hand-back returns them.
        var blocks = new nint[Blocks];
        for (var i = 0; i < Blocks; i++)
        {
            var block = NativeMemory.Alloc(BlockBytes);
            NativeMemory.Fill(block, BlockBytes, 1);
            blocks[i] = (nint)block;
        }
        for (var i = 0; i < Blocks - 1; i++)
        {
            NativeMemory.Free((void*)blocks[i]);
        }
        try
        {
            var before = ResidentBytes();
            Assert.True(NativeHeap.ReturnFreePages());
            var returned = before - ResidentBytes();
            const long Freed = (long)BlockBytes * (Blocks - 1);
            Assert.True(returned >= Freed / 2, $"{returned / 1024} KiB of the {Freed / 1024} KiB freed left the resident set");
        }
        finally
        {
            NativeMemory.Free((void*)blocks[^1]);
        }
    }

    private static long ResidentBytes() =>
        long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
}
