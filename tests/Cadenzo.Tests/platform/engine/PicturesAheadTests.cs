/*
 * Hangs sprites and textures on children of an inactive panel, queues the panel with
 * PicturesAhead.Add, then drains the queue through Next until it returns null. The queue is
 * static, so Clear has to run before the first Add, or leftovers from other tests would spoil the
 * counts. Show supplies one texture that can be collected while it is still queued.
 */
using System.Runtime.CompilerServices;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

/// <summary>Pictures a scene shows later, queued so the renderer can upload them ahead.</summary>
public sealed class PicturesAheadTests
{
    [Fact]
    public void Every_picture_under_a_hidden_panel_is_queued_once_and_collected_ones_are_skipped()
    {
        using var f = new EngineFixture();
        PicturesAhead.Clear();
        var shared = new Texture2D(4, 4, "shared");
        var cover = new Texture2D(8, 8, "cover");
        var world = new Texture2D(2, 2, "world");
        var panel = new GameObject("Results", null, false);
        new GameObject("A", panel).AddComponent<Image>().Sprite = new Sprite(shared, "a");
        new GameObject("B", panel).AddComponent<Image>().Sprite = new Sprite(shared, "b");
        new GameObject("Cover", new GameObject("Deep", panel)).AddComponent<RawImage>().Texture = cover;
        new GameObject("Fx", panel).AddComponent<SpriteRenderer>().Sprite = new Sprite(world, "w");
        new GameObject("Empty", panel).AddComponent<Image>();
        var swapped = new GameObject("Swapped", panel).AddComponent<RawImage>();
        var gone = Show(swapped);

        PicturesAhead.Add(panel);
        PicturesAhead.Add(null);
        // Four entries: shared once although two images use it, cover from two levels down, world,
        // and the texture made in Show. The image without a sprite and the null panel add nothing.
        Assert.Equal(4, PicturesAhead.Count);
        // Changed before its turn: only the queue refers to the old picture now.
        swapped.Texture = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var taken = new List<Texture2D>();
        while (PicturesAhead.Next() is { } t)
        {
            taken.Add(t);
        }
        Assert.Equal(new[] { shared, cover, world }, taken);
        Assert.False(gone.TryGetTarget(out _));
        Assert.Equal(0, PicturesAhead.Count);
    }

    /// <summary>
    /// Inlined, the local could stay reachable from the caller's frame, and the collection would
    /// then leave the texture alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> Show(RawImage image)
    {
        var t = new Texture2D(16, 16, "swapped");
        image.Texture = t;
        return new WeakReference<Texture2D>(t);
    }
}
