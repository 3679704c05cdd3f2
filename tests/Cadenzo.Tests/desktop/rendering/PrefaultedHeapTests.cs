using System.Runtime.InteropServices;
using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Heap memory touched ahead on a worker is mapped already when this thread allocates it again.</summary>
public sealed class PrefaultedHeapTests
{
    private const int Bytes = 24 << 20;
    private const int Pages = Bytes / 4096;

    [Fact]
    public void Memory_handed_back_is_reused_without_faulting_its_pages_in()
    {
        Assert.True(OperatingSystem.IsLinux(), "the allocator tuning is for glibc on Linux; this machine is not one");
        (long Fresh, long Reused)? faults = null;
        Exception? failure = null;
        // A thread of its own gets an allocator arena no other test allocates from meanwhile.
        var thread = new Thread(() =>
        {
            try
            {
                faults = Measure();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        var (fresh, reused) = faults!.Value;
        // Without the reserve nearly every page faults in; after it, only a few do.
        Assert.True(fresh > Pages / 2, $"{fresh} faults for {Pages} fresh pages: the count does not see faults");
        Assert.True(reused < Pages / 8, $"{reused} faults for {Pages} pages handed back");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(17 << 20, true)]
    [InlineData(PrefaultedHeap.OwnMappingBytes, false)]
    public void A_spare_is_taken_only_below_the_size_the_allocator_maps_on_its_own(int bytes, bool taken)
    {
        // A block mapped on its own would be unmapped when freed, and the texture would find new memory.
        using var spare = PrefaultedHeap.Spare(bytes);
        Assert.Equal(taken, spare?.Active ?? false);
    }

    private static unsafe (long, long) Measure()
    {
        using var heap = PrefaultedHeap.Begin(Bytes + (1 << 20));
        Assert.NotNull(heap);
        Assert.True(heap.Active);
        // The control: a mapping of its own is always new memory.
        nint mapped = Map(Bytes);
        long fresh = Faults(() =>
        {
            new Span<byte>((void*)mapped, Bytes).Clear();
            return mapped;
        }, out _);
        Unmap(mapped, Bytes);
        heap.Release();
        long reused = Faults(() => Clear(Bytes), out nint second);
        NativeMemory.Free((void*)second);
        return (fresh, reused);
    }

    private static unsafe nint Clear(int bytes)
    {
        void* p = NativeMemory.Alloc((nuint)bytes);
        new Span<byte>(p, bytes).Clear();
        return (nint)p;
    }

    private static long Faults(Func<nint> work, out nint block)
    {
        long before = MinorFaults();
        block = work();
        return MinorFaults() - before;
    }

    private static nint Map(int bytes)
    {
        // Read and write, private and anonymous.
        nint p = MMap(0, (nuint)bytes, 3, 0x22, -1, 0);
        Assert.NotEqual(-1, p);
        return p;
    }

    [DllImport("libc", EntryPoint = "mmap")]
    private static extern nint MMap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int Unmap(nint address, nuint length);

    private static void Unmap(nint address, int bytes) => Assert.Equal(0, Unmap(address, (nuint)bytes));

    // Field 10 of this thread's stat line: its minor page faults.
    private static long MinorFaults()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
    }
}
