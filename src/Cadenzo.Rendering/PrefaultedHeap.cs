using System.Runtime.InteropServices;

namespace Cadenzo.Rendering;

/// <summary>
/// Memory that is new to the process costs a page fault on first touch, and a software GL driver
/// clears all of a new texture's storage on the thread that creates it: the glyph page alone is
/// about 56 MB, some 60-90 ms of faults on the main thread. This takes heap memory while the window
/// opens, touches it on a worker, and gives it back to the allocator just before the large textures
/// are made, so the driver's allocations land on pages that are already mapped. What the textures do
/// not take stays in the heap (up to <see cref="KeptFreeBytes"/>) for the atlas pages made later, and
/// each later page has a spare of its size touched ahead (<see cref="Spare"/>).
/// Only with glibc's allocator; elsewhere it does nothing.
/// </summary>
internal sealed unsafe partial class PrefaultedHeap : IDisposable
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Free heap kept mapped at the top once the start is over (glibc's own limit when it tunes itself).</summary>
    public const int KeptFreeBytes = 64 << 20;

    /// <summary>Allocations this large or larger are mapped on their own once the start is over.</summary>
    public const int OwnMappingBytes = 32 << 20;

    private const int PageBytes = 4096;

    private void* _block;
    private readonly Task? _touching;
    private readonly bool _tuned;

    private PrefaultedHeap(void* block, nuint bytes, bool tuned)
    {
        _block = block;
        _tuned = tuned;
        nint at = (nint)block;
        _touching = Task.Run(() => Touch(at, bytes));
    }

    /// <summary>Whether the memory was taken (false where the allocator cannot be tuned).</summary>
    public bool Active => _block != null;

    /// <summary>Takes <paramref name="bytes"/> of heap and starts touching it on a worker; null when this allocator is not glibc's.</summary>
    public static PrefaultedHeap? Begin(long bytes)
    {
        if (!OperatingSystem.IsLinux() || bytes <= 0)
        {
            return null;
        }
        try
        {
            // Large blocks come from the heap (not a mapping of their own, which would be unmapped when
            // freed), and a free top is not given back to the system until the start is over.
            if (MallOpt(MmapThreshold, int.MaxValue / 2) == 0 || MallOpt(TrimThreshold, int.MaxValue / 2) == 0)
            {
                Restore();
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        void* block;
        try
        {
            block = NativeMemory.Alloc((nuint)bytes);
        }
        catch (OutOfMemoryException)
        {
            // A start without the head start, not a failed one.
            Restore();
            return null;
        }
        return new PrefaultedHeap(block, (nuint)bytes, tuned: true);
    }

    /// <summary>
    /// Heap memory for one later texture, touched on a worker, for <see cref="Release"/> just before the
    /// texture is made; it stays below <see cref="OwnMappingBytes"/> so it comes from the heap and goes
    /// back to it. Null off glibc.
    /// </summary>
    public static PrefaultedHeap? Spare(long bytes)
    {
        if (!OperatingSystem.IsLinux() || bytes <= 0 || bytes >= OwnMappingBytes || !IsGlibc())
        {
            return null;
        }
        try
        {
            return new PrefaultedHeap(NativeMemory.Alloc((nuint)bytes), (nuint)bytes, tuned: false);
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }

    private static bool? _glibc;

    private static bool IsGlibc()
    {
        if (_glibc == null)
        {
            try
            {
                _glibc = GnuLibcVersion() != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _glibc = false;
            }
        }
        return _glibc.Value;
    }

    /// <summary>Hands the touched memory back to the allocator (waiting for the worker if it is not done).</summary>
    public void Release()
    {
        if (_block == null)
        {
            return;
        }
        _touching?.Wait();
        NativeMemory.Free(_block);
        _block = null;
    }

    /// <summary>The start is over: the allocator goes back to limits close to the ones it sets itself.</summary>
    public void Dispose()
    {
        Release();
        if (_tuned)
        {
            Restore();
        }
    }

    private static void Restore()
    {
        MallOpt(MmapThreshold, OwnMappingBytes);
        MallOpt(TrimThreshold, KeptFreeBytes);
    }

    private static void Touch(nint at, nuint bytes)
    {
        byte* p = (byte*)at;
        for (nuint i = 0; i < bytes; i += PageBytes)
        {
            p[i] = 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static partial nint GnuLibcVersion();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
