/*
 * Checks that a cached cover reaches a lobby song item when decoding runs off the main thread, and
 * that a file that is not an image leaves the item's first texture in place. The bytes are cached
 * before the lobby opens, and the test then polls until the worker's result or its log line
 * appears.
 */
namespace Cadenzo.Tests.Lobby;

/// <summary>Covers read from the cache and decoded on a worker, as the desktop does.</summary>
public class CoverDecodeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cached_cover_decoded_on_a_worker_shows_the_same_picture_and_a_broken_one_keeps_the_placeholder(bool image)
    {
        // The flag and the log sink are static, so finally restores the one and clears the other;
        // a failed case would otherwise change the tests that run after it.
        bool before = LobbyFiles.OffMainThread;
        LobbyFiles.OffMainThread = true;
        var logs = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Log.Sink = logs.Enqueue;
        try
        {
            using var w = new LobbyWorld(new[] { LobbyWorld.MakeSong(1) });
            byte[] bytes = image ? LobbyWorld.Png() : "not a picture"u8.ToArray();
            w.Game.CacheFile("Thumnail", "poster_1.png", bytes);
            w.OpenLobby();
            var item = w.Item(1);
            var placeholder = item._imgThumnail!.Texture;
            if (image)
            {
                Assert.True(w.StepUntilReal(() => item._imgThumnail!.Texture is { Width: 4 }), "the cover never showed");
                var expected = Texture2D.Decode(bytes)!;
                Assert.Equal(expected.Pixels, item._imgThumnail!.Texture!.Pixels);
            }
            else
            {
                // The broken file is reported and, with no address to fetch from, the placeholder stays.
                Assert.True(w.StepUntilReal(() => logs.Any(l => l.Contains("is not an image"))), "the broken cover was not reported");
                Assert.Same(placeholder, item._imgThumnail!.Texture);
            }
        }
        finally
        {
            LobbyFiles.OffMainThread = before;
            Log.Sink = null;
        }
    }
}
