/*
 * Checks a web loader end to end against a real HTTP server on the loopback address and files in a
 * temporary folder. Transfers run in the background, but their progress and results are queued and
 * reach a request only when the test drains the main-thread queue, either by hand or through Wait.
 * A test therefore maps a route, starts a request, drains, and then reads the request's state and
 * what the server received. xUnit builds a new instance for each test case, so server, queue,
 * folder and loader start fresh.
 */
using System.Text;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public sealed class WebLoaderTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly MainThreadQueue _queue = new();
    private readonly TempFolder _dir = new("cadenzo-web");
    private readonly WebLoader _loader;

    public WebLoaderTests()
    {
        // This switch is static and outlives the instance, so Dispose has to turn it back on.
        Log.ToConsole = false;
        _loader = new WebLoader(_queue, new HeadlessAudioSystem(_queue, _dir.Path));
    }

    /// <summary>
    /// The loader goes first because disposing it cancels its transfers, which may still be using
    /// the server or the folder.
    /// </summary>
    public void Dispose()
    {
        _loader.Dispose();
        _server.Dispose();
        _dir.Dispose();
        Log.ToConsole = true;
    }

    /// <summary>
    /// Drains the queue on the calling thread until the request is done. Returns the same request
    /// so that a call can be started and awaited in one expression.
    /// </summary>
    private WebRequest Wait(WebRequest request)
    {
        MainThreadPump.UntilDone(_queue, request);
        return request;
    }

    [Fact]
    public void TextAndBytesOfASuccessfulGet()
    {
        _server.MapText("/list", "\uFEFF{\"song\":\"Café ♪\"}");
        var r = _loader.Get(_server.Url("list"), WebResultKind.Text, new Dictionary<string, string> { ["X-Token"] = "abc" });
        // Holds even if the loopback transfer has already finished, since nothing has drained the
        // queue yet.
        Assert.False(r.IsDone);
        Wait(r);
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(1f, r.Progress);
        Assert.Equal("{\"song\":\"Café ♪\"}", r.Text);
        // The byte-order mark is dropped from Text but kept in Bytes, so the raw body is three
        // bytes longer than the text encoded again.
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF{\"song\":\"Café ♪\"}"), r.Bytes);
        Assert.Equal("abc", _server.Requests.Single().Headers["X-Token"]);
    }

    [Fact]
    public void NothingChangesUntilTheMainThreadDrains()
    {
        _server.MapText("/a", "hello");
        var r = _loader.Get(_server.Url("a"));
        // Give the transfer ample time to finish in the background.
        SpinWait.SpinUntil(() => _loader.InFlight == 0, 5000);
        // The transfer has left InFlight, yet the request still looks untouched: completion is
        // applied by Drain, not by the background work.
        Assert.False(r.IsDone);
        Assert.Equal("", r.Text);
        _queue.Drain();
        Assert.True(r.IsDone);
        Assert.Equal("hello", r.Text);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void StatusFromFourHundredIsAnHttpError(int status, string error)
    {
        _server.MapText("/x", "oops", status);
        var r = Wait(_loader.Get(_server.Url("x")));
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.False(r.Succeeded);
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal(error, r.Error);
        // The body of an error answer stays readable, so callers can show what the server said.
        Assert.Equal("oops", r.Text);
    }

    [Fact]
    public void RefusedConnectionIsANetworkError()
    {
        var r = Wait(_loader.Get("http://127.0.0.1:" + LoopbackServer.FreePort() + "/song.json"));
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        // No HTTP answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, r.ResponseCode);
        Assert.Contains("cannot connect", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/a")]
    public void UnusableAddressesAreNetworkErrors(string url)
    {
        // An empty address, a malformed one and an unsupported scheme all come back as finished
        // requests, so callers need no try block around Get.
        var r = Wait(_loader.Get(url));
        Assert.True(r.IsNetworkError);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public void SlowAnswerTimesOutAsANetworkError()
    {
        _server.Map("/slow", new LoopbackRoute { Body = [1, 2, 3], DelayMs = 3000 });
        // A separate loader carries the short limit: 200 ms against an answer held back for 3000
        // ms. It shares the test's queue, so Wait can still pump it.
        using var loader = new WebLoader(_queue, timeout: TimeSpan.FromMilliseconds(200));
        var r = Wait(loader.Get(_server.Url("slow")));
        Assert.True(r.IsNetworkError);
        Assert.Contains("timed out", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void DisposeCancelsTransfersInFlight()
    {
        _server.Map("/slow", new LoopbackRoute { Body = [1, 2, 3], DelayMs = 3000 });
        var loader = new WebLoader(_queue);
        var r = loader.Get(_server.Url("slow"));
        // Lets the transfer get under way, while staying far below the 3000 ms the server waits.
        Thread.Sleep(50);
        loader.Dispose();
        // The 2000 ms limit is shorter than the server's delay, so the request can only finish in
        // time through the cancellation.
        MainThreadPump.UntilDone(_queue, r, timeoutMs: 2000);
        Assert.True(r.IsNetworkError);
        Assert.Contains("cancelled", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProgressRisesThroughALargeSlowBodyAndEndsAtOne(bool sendLength)
    {
        // 4 MB in 128 KB chunks makes 32 chunks, and 5 ms between them spreads the body over many
        // drains.
        byte[] body = new byte[4 * 1024 * 1024];
        new Random(7).NextBytes(body);
        _server.Map("/big.bin", LoopbackRoute.Slow(body, chunkSize: 128 * 1024, chunkDelayMs: 5, sendContentLength: sendLength));
        var r = _loader.Get(_server.Url("big.bin"), WebResultKind.Bytes);
        var seen = new List<float>();
        MainThreadPump.UntilDone(_queue, r, eachDrain: () => seen.Add(r.Progress));
        // Repeated samples are dropped, so a progress value that sits still cannot reach the count
        // of five.
        var between = seen.Where(p => p > 0f && p < 1f).Distinct().ToList();
        Assert.True(between.Count >= 5, "intermediate progress values: " + string.Join(", ", between));
        // Comparing the samples with their sorted copy proves that progress never falls, with or
        // without a known length.
        Assert.Equal(seen.OrderBy(p => p), seen);
        // A value of 1 may appear only in the last sample, so it can be read as finished.
        Assert.All(seen.Take(seen.Count - 1), p => Assert.True(p < 1f));
        Assert.Equal(1f, r.Progress);
        Assert.Equal(body, r.Bytes);
    }

    [Fact]
    public void FileAddressGivesTheSameBytesWithProgress()
    {
        byte[] body = new byte[1024 * 1024];
        new Random(3).NextBytes(body);
        string path = _dir.File("Data", "Data", "Audio", "song 1.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, body);
        // The path is appended as it is, with the space in the file name left unescaped.
        var r = _loader.Get("file://" + path, WebResultKind.Bytes);
        Assert.True(SpinWait.SpinUntil(() => _loader.InFlight == 0, 5000));
        // 1 MB in 64 KB chunks: a progress step per chunk waits in the queue, then the completion.
        Assert.InRange(_queue.Count, 10, 17);
        // A single drain applies the whole backlog, up to 16 progress steps and the completion.
        _queue.Drain();
        Assert.True(r.Succeeded);
        // A file has no HTTP status; a successful read reports 200 so that callers can treat both
        // sources alike.
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(body, r.Bytes);
        Assert.Equal(1f, r.Progress);
    }

    [Fact]
    public void MissingFileIsANetworkError()
    {
        // Unlike a 404 from a server, a missing file counts as a network error.
        var r = Wait(_loader.Get("file://" + _dir.File("Data", "Data", "Json", "none.json")));
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Contains("file not found", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void TextureKindDecodesAnImageAndBadBytesGiveNoTextureButNoError()
    {
        var picture = new Texture2D(3, 2);
        picture.Pixels[0] = 255;
        picture.Pixels[3] = 255;
        _server.MapBytes("/poster.png", picture.EncodePng(), "image/png");
        _server.MapText("/broken.png", "<html>not an image</html>");

        var ok = Wait(_loader.Get(_server.Url("poster.png"), WebResultKind.Texture));
        var bad = Wait(_loader.Get(_server.Url("broken.png"), WebResultKind.Texture));

        Assert.NotNull(ok.Texture);
        Assert.Equal((3, 2), (ok.Texture!.Width, ok.Texture.Height));
        Assert.Equal(255, ok.Texture.Pixels[0]);
        // Success describes the transfer only. Bytes that cannot be decoded leave Texture null, so
        // callers must check it as well.
        Assert.True(bad.Succeeded);
        Assert.Null(bad.Texture);
    }

    [Fact]
    public void AudioKindDecodesMpegAndLeavesOtherBytesAsNoClip()
    {
        _server.MapBytes("/song.mp3", TestAudio.Mp3(seconds: 2.0), "audio/mpeg");
        _server.MapText("/error.mp3", "not audio");

        var ok = Wait(_loader.Get(_server.Url("song.mp3"), WebResultKind.AudioClip));
        var bad = Wait(_loader.Get(_server.Url("error.mp3"), WebResultKind.AudioClip));

        Assert.NotNull(ok.Clip);
        // The clip takes its name from the last part of the address.
        Assert.Equal("song.mp3", ok.Clip!.Name);
        Assert.Equal(2.0, ok.Clip.Length, 0.05);
        Assert.True(bad.Succeeded);
        Assert.Null(bad.Clip);
    }

    [Fact]
    public void PostFormSendsTheFieldsInOrder()
    {
        _server.MapText("/checking", "ok");
        // A list of pairs is used because the order of the fields is part of what is checked.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("app_name", "Quillhaven"),
            new("device_id", "abc123"),
            new("version", "1.0.0"),
            new("platform", "Android"),
            new("event_key", "Buy_Song"),
            new("events", "Rain & Sun = 100%"),
        };
        var r = Wait(_loader.PostForm(_server.Url("checking"), fields));
        Assert.True(r.Succeeded);
        var received = _server.Requests.Single();
        Assert.Equal("POST", received.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"], StringComparison.Ordinal);
        // The raw body is split before decoding, which works only if the & and = inside "Rain &
        // Sun = 100%" were sent escaped. Plus signs become spaces before unescaping, so an escaped
        // plus would survive.
        var pairs = received.BodyText.Split('&').Select(p => p.Split('=')).Select(kv => (Uri.UnescapeDataString(kv[0].Replace('+', ' ')), Uri.UnescapeDataString(kv[1].Replace('+', ' ')))).ToList();
        Assert.Equal(fields.Select(f => (f.Key, f.Value)), pairs);
    }

    [Fact]
    public void PostSendsTheBodyWithItsTypeAndHeaders()
    {
        _server.MapText("/login", "{\"status\":1}");
        var r = Wait(_loader.Post(_server.Url("login"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json", new Dictionary<string, string> { ["X-Id"] = "7" }));
        Assert.Equal("{\"status\":1}", r.Text);
        var received = _server.Requests.Single();
        Assert.Equal("{\"a\":1}", received.BodyText);
        // The type must arrive exactly as given, with no charset added.
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("7", received.Headers["X-Id"]);
    }
}
