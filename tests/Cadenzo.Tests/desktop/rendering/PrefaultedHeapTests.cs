using System.Runtime.InteropServices;
using Cadenzo.Desktop;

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

    private static unsafe (long, long) Measure()
    {
        using var heap = PrefaultedHeap.Begin(Bytes + (1 << 20));
        Assert.NotNull(heap);
        Assert.True(heap.Active);
        long fresh = Faults(() => Clear(Bytes + (4 << 20)), out nint kept);
        heap.Release();
        long reused = Faults(() => Clear(Bytes), out nint second);
        NativeMemory.Free((void*)second);
        NativeMemory.Free((void*)kept);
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

    // Field 10 of this thread's stat line: its minor page faults.
    private static long MinorFaults()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
    }
}
