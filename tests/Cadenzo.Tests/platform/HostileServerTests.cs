/*
 * Runs WebLoader against a loopback server that sends oversized, endless, slow or looping answers,
 * and checks how each request ends. A test maps a route on the server, starts a request and then
 * pumps the shared MainThreadQueue until the request is done, since completion needs that queue to
 * run. Limits are checked both through the error text and through what is left behind: empty
 * bytes, no partial file. Log lines go to a list through the static Log, which Dispose must put
 * back.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

/// <summary>A content server on loopback that tries to exhaust memory, hold a transfer for ever or loop.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly MainThreadQueue _queue = new();
    private readonly TempFolder _dir = new("cadenzo-hostile");
    private readonly List<string> _log = new();

    public HostileServerTests()
    {
        Log.ToConsole = false;
        // The sink locks the list because a line may be logged from a thread other than the test's
        // own.
        Log.Sink = l =>
        {
            lock (_log)
            {
                _log.Add(l);
            }
        };
    }

    public void Dispose()
    {
        // Log is static and outlives this instance, so a sink left in place would go on filling
        // the list of a finished test.
        Log.Sink = null;
        Log.ToConsole = true;
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Runs queued work on the calling thread until the request is done, then returns the same
    /// request so that a call can be wrapped in place.
    /// </summary>
    private WebRequest Wait(WebRequest r, int timeoutMs = 20_000)
    {
        MainThreadPump.UntilDone(_queue, r, timeoutMs);
        return r;
    }

    [Fact]
    public void A_huge_picture_is_refused_from_its_header_before_any_pixel_is_decoded()
    {
        // 12000 x 12000 is 144 million pixels, or 576 MB at four bytes a pixel, yet the file stays
        // under 2 MiB. A limit on the download size alone would therefore let it through.
        byte[] png = HostileFiles.HugePng(12000, 12000);
        Assert.True(png.Length < 2 * 1024 * 1024);
        Assert.True(Texture2D.TryReadSize(png, out int w, out int h));
        Assert.Equal((12000, 12000), (w, h));
        _server.MapBytes("/poster.png", png, "image/png");
        using var loader = new WebLoader(_queue);

        var r = Wait(loader.Get(_server.Url("poster.png"), WebResultKind.Texture));

        // The transfer itself counts as a success. Only the picture is refused, so a caller has to
        // check Texture for null as well as Succeeded.
        Assert.True(r.Succeeded);
        Assert.Null(r.Texture);
        Assert.Null(Texture2D.Decode(png));
        Assert.Contains(_log, l => l.Contains("12000 x 12000", StringComparison.Ordinal) && l.Contains("cap", StringComparison.Ordinal));
        // A picture of a sane size still decodes.
        Assert.Equal(64, Texture2D.Decode(HostileFiles.HugePng(64, 32))!.Width);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_body_over_its_cap_is_refused_and_leaves_no_file(bool announced, bool toFile)
    {
        // The 64 KiB body is repeated up to 40 MiB, ten times the 4 MiB cap below. With a
        // Content-Length the excess is known from the headers; without one it shows only as the
        // bytes are counted. The third case writes to a file, so there a begun partial file must
        // be gone afterwards.
        _server.Map("/huge", new LoopbackRoute { Body = new byte[64 * 1024], RepeatTotal = 40L * 1024 * 1024, SendContentLength = announced });
        using var loader = new WebLoader(_queue);
        string part = _dir.File("huge.mp3.part-1.mp3");
        var r = Wait(loader.Download(_server.Url("huge"), WebResultKind.Bytes, new DownloadOptions(4 * 1024 * 1024, toFile ? part : null)));
        Assert.True(r.IsNetworkError);
        Assert.Contains("cap", r.Error, StringComparison.Ordinal);
        Assert.Empty(r.Bytes);
        Assert.False(File.Exists(part));
    }

    [Fact]
    public void A_download_with_a_destination_is_streamed_into_its_file_not_kept_in_memory()
    {
        // The cast wraps at 256, so the block is 0 to 255 over and over, which makes misplaced
        // bytes visible.
        var block = Enumerable.Range(0, 64 * 1024).Select(i => (byte)i).ToArray();
        _server.Map("/song.mp3", new LoopbackRoute { Body = block, RepeatTotal = 24L * 1024 * 1024 });
        using var loader = new WebLoader(_queue);
        string part = _dir.File("song.mp3.part-2.mp3");
        var r = Wait(loader.Download(_server.Url("song.mp3"), WebResultKind.Bytes, new DownloadOptions(32 * 1024 * 1024, part)));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(part, r.FilePath);
        Assert.Empty(r.Bytes);
        Assert.Equal(24L * 1024 * 1024, new FileInfo(part).Length);
        using var fs = File.OpenRead(part);
        // This is the start of the sixth repeat, so the next 16 bytes must be 0 to 15. A file of
        // the right length with wrongly joined blocks could fail here.
        fs.Position = 5 * 64 * 1024;
        Assert.Equal(block[..16], new BinaryReader(fs).ReadBytes(16));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trickle_is_stopped_by_the_minimum_rate(bool announced)
    {
        // One byte every 50 ms keeps every gap far below the idle timeout, for ten seconds.
        _server.Map("/trickle", LoopbackRoute.Slow(new byte[200], chunkSize: 1, chunkDelayMs: 50, sendContentLength: announced));
        // One byte per 50 ms is 20 bytes a second. A 500 ms window sees about 10 bytes where the
        // minimum rate asks for 500, so the rate check ends the transfer long before its ten
        // seconds are over.
        using var loader = new WebLoader(_queue, timeout: TimeSpan.FromSeconds(2))
        {
            RateWindow = TimeSpan.FromMilliseconds(500),
            MinBytesPerSecond = 1000,
        };
        var r = Wait(loader.Get(_server.Url("trickle"), WebResultKind.Bytes));
        Assert.True(r.IsNetworkError);
        Assert.Contains("too slow", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_whole_transfer_deadline_grows_with_the_expected_size()
    {
        using var loader = new WebLoader(_queue, timeout: TimeSpan.FromSeconds(30)) { MinBytesPerSecond = 8 * 1024 };
        // The 30 s timeout, a fixed 10 s, and 8 MiB divided by 8 KiB a second, which is 1024 s,
        // give 1064 s in all.
        Assert.Equal(TimeSpan.FromSeconds(30 + 10 + 1024), loader.DeadlineFor(8L * 1024 * 1024));
        Assert.True(loader.DeadlineFor(DownloadCaps.Audio) < TimeSpan.FromHours(3));
    }

    [Fact]
    public void A_redirect_loop_is_a_failure_not_an_empty_success()
    {
        _server.Map("/loop", new LoopbackRoute { Status = 302, Headers = new Dictionary<string, string> { ["Location"] = "/loop" } });
        using var loader = new WebLoader(_queue);
        var r = Wait(loader.Get(_server.Url("loop")));
        Assert.False(r.Succeeded);
        Assert.True(r.IsHttpError);
        Assert.Equal(302, r.ResponseCode);
        Assert.Contains("redirected", r.Error, StringComparison.Ordinal);
        // At least two requests prove that the redirect was followed. The upper bound is the first
        // request plus one for each permitted redirect.
        Assert.InRange(_server.Requests.Count, 2, WebLoader.MaxRedirects + 1);
    }

    [Fact]
    public void A_cancelled_download_stops_and_removes_its_partial_file()
    {
        _server.Map("/slow.mp3", LoopbackRoute.Slow(new byte[1024 * 1024], chunkSize: 16 * 1024, chunkDelayMs: 100));
        using var loader = new WebLoader(_queue);
        string part = _dir.File("slow.mp3.part-3.mp3");
        var r = loader.Download(_server.Url("slow.mp3"), WebResultKind.Bytes, new DownloadOptions(0, part));
        // Cancelling only after some progress makes sure the transfer is under way, not still
        // waiting to start.
        MainThreadPump.Until(_queue, () => r.Progress > 0);
        r.Cancel();
        // The whole body takes about 6.4 s (64 chunks of 16 KiB, 100 ms apart), so being done
        // within 3 s means it was stopped, not completed.
        Wait(r, 3000);
        Assert.True(r.IsNetworkError);
        Assert.True(r.IsCancelled);
        Assert.False(File.Exists(part));
    }
}
