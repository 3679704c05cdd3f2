using System.Runtime.CompilerServices;
using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Knowing when the collection started at a scene change has ended, so its textures can be freed.</summary>
public sealed class BackgroundCollectionWatchTests
{
    [Fact]
    public void Reports_once_after_a_requested_collection_has_freed_what_was_released()
    {
        var watch = new BackgroundCollectionWatch();
        Assert.False(watch.Ended(out _));

        var released = Release();
        watch.Arm();
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        bool ended = false;
        for (int i = 0; i < 1000 && !ended; i++)
        {
            ended = watch.Ended(out var info);
            if (ended)
            {
                Assert.True(info.Index > 0);
            }
            else
            {
                Thread.Sleep(10);
            }
        }
        Assert.True(ended, "no collection was seen to end within 10 s");
        Assert.False(released.TryGetTarget(out _));
        // Once: the next check waits for the next arming.
        Assert.False(watch.Armed);
        Assert.False(watch.Ended(out _));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<object> Release() => new(new byte[1000]);
}
