/*
 * Runs each request on a background task and hands its WebRequest back at once, for the caller to
 * poll. The public starters build a request and pass it to Start, which chooses by address between
 * SendAsync, ReadFileAsync and an immediate failure. Both transfer paths read the body through a
 * WebTransfer and end in Finish or Fail, which post the completion to the main-thread queue. If
 * the host stops draining that queue, no request is ever seen as done. Shutdown of the loader and
 * cancelling of one request are separate tokens, linked for each transfer.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Cadenzo.Platform;

/// <summary>
/// HTTP and file:// requests on background tasks. Every change the game can see (progress, results,
/// flags, done) is posted to the main-thread queue, so a request only changes while the host drains it.
/// The body is read in chunks; <see cref="Timeout"/> bounds the wait for the answer to begin and then
/// every gap between two chunks. A trickle cannot hold a request open for ever: the whole transfer has
/// a deadline scaled to its expected size, and every <see cref="RateWindow"/> must bring at least
/// <see cref="MinBytesPerSecond"/> on average. Every answer has a size cap (<see cref="DownloadCaps"/>);
/// redirects are followed at most <see cref="MaxRedirects"/> times and one left unfollowed is a failure.
/// </summary>
public sealed class WebLoader : IWebLoader, IDisposable
{
    /// <summary>
    /// Also the buffer size of the stream ReadFileAsync opens, so a change here affects local reads
    /// too.
    /// </summary>
    internal const int ChunkSize = 64 * 1024;

    /// <summary>
    /// The handler follows this many hops; a longer chain comes back as a 3xx answer, which
    /// SendAsync reports as an HTTP error.
    /// </summary>
    public const int MaxRedirects = 5;

    // One client for the whole process: connections are pooled and DNS changes are picked up.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        MaxAutomaticRedirections = MaxRedirects,
    })
    {
        // The client is shared by loaders whose own Timeout may differ, so its built-in limit is
        // turned off and SendAsync arms a timer for each request instead.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly MainThreadQueue _queue;
    private readonly Func<byte[], string, AudioClip?>? _decodeClip;
    /// <summary>
    /// Null unless the loader was built from an audio system; DecodeClipFile then reads the saved
    /// file and uses the byte decoder.
    /// </summary>
    private readonly Func<string, string, AudioClip?>? _decodeClipFile;
    /// <summary>
    /// Matters only for clips held in memory; clips saved to a file are decoded on the main thread
    /// whatever this says.
    /// </summary>
    private readonly bool _decodeClipsOnMainThread;
    /// <summary>
    /// Dispose cancels this source but does not dispose it, so tasks still winding down can go on
    /// reading its token.
    /// </summary>
    private readonly CancellationTokenSource _disposed = new();
    /// <summary>
    /// Raised on the caller's thread and lowered on the task's, hence the Interlocked calls.
    /// </summary>
    private int _inFlight;

    /// <param name="queue">The host's main-thread queue.</param>
    /// <param name="decodeClip">Turns MPEG bytes into a clip; null leaves every clip null.</param>
    /// <param name="timeout">Default 30 s.</param>
    /// <param name="decodeClipsOnMainThread">For decoders that are not thread-safe.</param>
    public WebLoader(MainThreadQueue queue, Func<byte[], string, AudioClip?>? decodeClip = null, TimeSpan? timeout = null, bool decodeClipsOnMainThread = false)
    {
        _queue = queue;
        _decodeClip = decodeClip;
        _decodeClipsOnMainThread = decodeClipsOnMainThread;
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// Takes both decoders from one audio system, so a clip saved to a file is decoded from its
    /// path instead of being loaded into memory here first.
    /// </summary>
    public WebLoader(MainThreadQueue queue, IAudioSystem audio, TimeSpan? timeout = null, bool decodeClipsOnMainThread = false)
        : this(queue, audio.DecodeClip, timeout, decodeClipsOnMainThread)
    {
        _decodeClipFile = audio.DecodeClipFile;
    }

    public TimeSpan Timeout { get; }

    /// <summary>The slowest average rate a transfer may keep over one <see cref="RateWindow"/>.</summary>
    public double MinBytesPerSecond { get; init; } = 8 * 1024;

    /// <summary>
    /// With the defaults a full window must bring 81,920 bytes. The window is also added into
    /// DeadlineFor: an expected 8 MiB gives 30 + 10 + 1024 = 1064 seconds.
    /// </summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The whole-transfer deadline: the answer's wait plus its expected size at the minimum rate, and a margin.</summary>
    public TimeSpan DeadlineFor(long expectedBytes) =>
        Timeout + RateWindow + TimeSpan.FromSeconds(expectedBytes / Math.Max(1.0, MinBytesPerSecond));

    /// <summary>Requests started whose background work has not finished (their results may still wait in the queue).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// The headers are enumerated later on the background task, so the caller must not change the
    /// dictionary after this call.
    /// </summary>
    public WebRequest Get(string url, WebResultKind kind = WebResultKind.Text, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest { Url = url, Method = "GET", Kind = kind };
        Start(request, null, headers);
        return request;
    }

    /// <summary>
    /// With a destination in the options, a successful request gives its result through FilePath
    /// and leaves Text empty.
    /// </summary>
    public WebRequest Download(string url, WebResultKind kind, DownloadOptions options)
    {
        var request = new WebRequest { Url = url, Method = "GET", Kind = kind };
        Start(request, null, null, options);
        return request;
    }

    /// <summary>
    /// ByteArrayContent keeps the given array, so the caller must leave it unchanged until the
    /// request is done.
    /// </summary>
    public WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest { Url = url, Method = "POST", Kind = WebResultKind.Text };
        var content = new ByteArrayContent(body);
        // An empty or unparsable type sends the body without a Content-Type rather than failing
        // the request; one given in the headers still reaches the content in SendAsync.
        if (!string.IsNullOrEmpty(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var mediaType))
        {
            content.Headers.ContentType = mediaType;
        }
        Start(request, content, headers);
        return request;
    }

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var request = new WebRequest { Url = url, Method = "POST", Kind = WebResultKind.Text };
        // The fields are encoded here, on the caller's thread, so the list may be changed once
        // this returns.
        Start(request, new FormUrlEncodedContent(fields), null);
        return request;
    }

    /// <summary>Cancels every transfer still running; they finish as network errors.</summary>
    public void Dispose()
    {
        // Once cancelled, Start refuses new requests as network errors. The static client is left
        // open because other loaders use it.
        if (!_disposed.IsCancellationRequested)
        {
            _disposed.Cancel();
        }
    }

    private void Start(WebRequest request, HttpContent? content, IReadOnlyDictionary<string, string>? headers, DownloadOptions? options = null)
    {
        // A missing, zero or negative MaxBytes falls back to the cap for the request's kind.
        var limits = new DownloadLimits(options?.MaxBytes is > 0 ? options.MaxBytes : DownloadCaps.ForKind(request.Kind), options?.SaveTo);
        string url = request.Url ?? "";
        if (_disposed.IsCancellationRequested)
        {
            // No task will run to release the content in its finally block, so it is released
            // here.
            content?.Dispose();
            Fail(request, "the loader is shut down");
            return;
        }
        // Counted before the task is started, so InFlight already includes the request when the
        // caller gets it back, and the decrement cannot run first.
        Interlocked.Increment(ref _inFlight);
        bool local = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);
        Func<Task> transfer = async () =>
        {
            try
            {
                if (local)
                {
                    await ReadFileAsync(request, url, limits).ConfigureAwait(false);
                }
                else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                {
                    await SendAsync(request, uri, content, headers, limits).ConfigureAwait(false);
                }
                else
                {
                    Fail(request, "unsupported or malformed address \"" + url + "\"");
                }
            }
            catch (Exception e)
            {
                // The task is discarded, so an exception escaping here would go unseen and leave
                // the request unfinished for ever.
                Fail(request, "request failed: " + e.Message);
            }
            finally
            {
                // Needed for a body whose address was rejected. After SendAsync the message has
                // already disposed the content, and a second disposal does nothing.
                content?.Dispose();
                Interlocked.Decrement(ref _inFlight);
            }
        };
        // A local read always ends soon, so it is counted with the frame-bound work; a network answer may never come.
        _ = local ? Workers.Run(transfer) : Task.Run(transfer);
    }

    private async Task SendAsync(WebRequest request, Uri uri, HttpContent? content, IReadOnlyDictionary<string, string>? headers, DownloadLimits limits)
    {
        // Shutdown, Cancel and the timer all trip this one source, so the catch filters below have
        // to check the first two to tell them from a timeout.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token, request.CancelToken);
        var transfer = new WebTransfer(this, limits, paced: true);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri) { Content = content };
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    // Request headers refuse content headers such as Content-Type. Those go to the
                    // body instead, where the old value is removed first so that the caller's
                    // replaces it and is not added beside it.
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        content?.Headers.Remove(name);
                        content?.Headers.TryAddWithoutValidation(name, value);
                    }
                }
            }
            // The source and the reason text belong together: whichever wait is running when the
            // timer fires is the one named in the timeout message.
            timeout.CancelAfter(Timeout);
            transfer.Why = "no answer within " + Timeout.TotalSeconds + " s";
            // Returning at the headers lets the status and length be checked before any body is
            // read; the default would buffer the whole body first.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
            {
                Finish(request, code, [], "HTTP " + code + ": redirected more than " + MaxRedirects + " times or to an address that cannot be followed", networkError: false, httpError: true, limits);
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            // A null length compares as false, so an answer without one goes on to the read.
            // Automatically decompressed answers are among these, since the handler drops their
            // Content-Length.
            if (length > limits.MaxBytes)
            {
                Fail(request, "the answer of " + length + " bytes is larger than the cap of " + limits.MaxBytes + " bytes: " + request.Url);
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            byte[] body = await transfer.ReadAsync(request, stream, length, timeout).ConfigureAwait(false);
            // The body is read before the status is judged, so the text of an error page can still
            // reach the caller along with the failure.
            if (code >= 400)
            {
                // Gives, for example, "HTTP/1.1 404 Not Found".
                string error = "HTTP/" + response.Version.ToString(2) + " " + code + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
                Finish(request, code, body, error, networkError: false, httpError: true, limits);
            }
            else
            {
                Finish(request, code, body, "", networkError: false, httpError: false, limits);
            }
        }
        catch (OperationCanceledException) when (_disposed.IsCancellationRequested || request.IsCancelled)
        {
            // Here and in the handlers below, clean-up comes before Fail, so it is over by the
            // time the caller sees the request done.
            limits.DeletePartial();
            Fail(request, "request cancelled: " + request.Url);
        }
        catch (OperationCanceledException)
        {
            // The filter above has taken shutdown and Cancel, so what remains is a timer, and Why
            // says which wait ran out.
            limits.DeletePartial();
            Fail(request, "request timed out (" + transfer.Why + "): " + request.Url);
        }
        catch (TransferRefusedException e)
        {
            limits.DeletePartial();
            Fail(request, e.Message + ": " + request.Url);
        }
        catch (HttpRequestException e)
        {
            limits.DeletePartial();
            Fail(request, "cannot connect to " + request.Url + ": " + e.Message);
        }
        catch (IOException e)
        {
            limits.DeletePartial();
            Fail(request, "connection lost while reading " + request.Url + ": " + e.Message);
        }
    }

    private async Task ReadFileAsync(WebRequest request, string url, DownloadLimits limits)
    {
        string path;
        try
        {
            path = new Uri(url).LocalPath;
        }
        catch (UriFormatException)
        {
            // An address Uri cannot parse is used as a raw path, with no unescaping.
            path = url["file://".Length..];
        }
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            if (stream.Length > limits.MaxBytes)
            {
                Fail(request, "file of " + stream.Length + " bytes is larger than the cap of " + limits.MaxBytes + " bytes: " + path);
                return;
            }
            // No timer is armed on this source here; it links only shutdown and Cancel.
            using var never = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token, request.CancelToken);
            byte[] body = await new WebTransfer(this, limits, paced: false).ReadAsync(request, stream, stream.Length, never).ConfigureAwait(false);
            // A local read reports 200, so callers can treat it like a successful HTTP answer.
            Finish(request, 200, body, "", networkError: false, httpError: false, limits);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this handler has to stand before the general
            // one.
            Fail(request, "file not found: " + path);
        }
        catch (OperationCanceledException)
        {
            limits.DeletePartial();
            Fail(request, "request cancelled: " + url);
        }
        catch (TransferRefusedException e)
        {
            limits.DeletePartial();
            Fail(request, e.Message + ": " + url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            limits.DeletePartial();
            Fail(request, "cannot read " + path + ": " + e.Message);
        }
    }

    /// <summary>Posts progress in whole-percent steps, which is enough for a bar and keeps the queue short.</summary>
    internal void PostProgress(WebRequest request, float progress) =>
        _queue.Post(() =>
        {
            // A step run after completion would pull Progress back from the 1 that Complete set.
            if (!request.IsDone)
            {
                request.SetProgress(progress);
            }
        });

    /// <summary>Below 1 until the request is done; with no known length it creeps towards 0.9.</summary>
    internal static float ProgressOf(long received, long? length)
    {
        // 50 of 200 bytes gives 0.25, and a full body stops at 0.99. A length of zero takes the
        // estimate below, which avoids dividing by it.
        if (length is > 0)
        {
            return Math.Min(0.99f, (float)((double)received / length.Value));
        }
        // 1 MiB received gives about 0.57, and the curve flattens as more arrives.
        return (float)(0.9 * (1.0 - Math.Exp(-received / (1024.0 * 1024.0))));
    }

    /// <summary>
    /// Runs on the background task, so decoding done outside the posted action does not hold up a
    /// frame.
    /// </summary>
    private void Finish(WebRequest request, long code, byte[] body, string error, bool networkError, bool httpError, DownloadLimits limits)
    {
        bool ok = !networkError && !httpError;
        string file = limits.SaveTo ?? "";
        if (!ok)
        {
            // A failed request must not offer a file, so the path is blanked as well, and the text
            // below then comes from the body.
            limits.DeletePartial();
            file = "";
        }
        // Text is filled for every kind held in memory, audio and images included.
        string text = file.Length == 0 ? DecodeText(body) : "";
        AudioClip? clip = null;
        Texture2D? texture = null;
        // Only this route decodes audio in the background; a saved file or a main-thread decoder
        // waits for the posted action below.
        if (ok && request.Kind == WebResultKind.AudioClip && file.Length == 0 && !_decodeClipsOnMainThread)
        {
            clip = DecodeClip(body, request.Url);
        }
        else if (ok && request.Kind == WebResultKind.Texture)
        {
            // Images are decoded here whether they are in memory or saved. One that cannot be
            // decoded leaves Texture null, yet the request still counts as succeeded.
            texture = file.Length == 0 ? Texture2D.Decode(body, NameOf(request.Url)) : DecodeTextureFile(file, request.Url);
            if (texture == null)
            {
                Log.Warn("image from " + request.Url + " could not be decoded");
            }
        }
        if (httpError)
        {
            Log.Warn(request.Method + " " + request.Url + " failed: " + error);
        }
        _queue.Post(() =>
        {
            if (ok && request.Kind == WebResultKind.AudioClip && file.Length > 0)
            {
                // Decoders that stream from the file may touch device state: main thread only.
                clip = DecodeClipFile(file, request.Url);
            }
            else if (ok && request.Kind == WebResultKind.AudioClip && _decodeClipsOnMainThread)
            {
                clip = DecodeClip(body, request.Url);
            }
            // Results are stored before Complete, which sets IsDone, so a request that reads as
            // done already holds them.
            request.SetText(text);
            request.SetClip(clip);
            request.SetTexture(texture);
            request.SetFilePath(file);
            request.Complete(code, body, error, networkError, httpError);
        });
    }

    /// <summary>
    /// Only read errors become a null texture; any other exception travels up to Start, which fails
    /// the request.
    /// </summary>
    private static Texture2D? DecodeTextureFile(string path, string url)
    {
        try
        {
            return Texture2D.Decode(File.ReadAllBytes(path), NameOf(url));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("image file " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    private AudioClip? DecodeClipFile(string path, string url)
    {
        if (_decodeClipFile == null)
        {
            try
            {
                // This try is for the file read; Decoded already handles a decoder that throws.
                return DecodeClip(File.ReadAllBytes(path), url);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("audio file " + path + " could not be read: " + e.Message);
                return null;
            }
        }
        var decodeFile = _decodeClipFile;
        return Decoded(() => decodeFile(path, NameOf(url)), url);
    }

    /// <summary>
    /// Completes with code 0 and an empty body. Start may call this on the caller's own thread, and
    /// even then the completion waits for the queue.
    /// </summary>
    private void Fail(WebRequest request, string error)
    {
        Log.Warn(request.Method + " " + request.Url + ": " + error);
        _queue.Post(() => request.Complete(0, Array.Empty<byte>(), error, networkError: true, httpError: false));
    }

    private AudioClip? DecodeClip(byte[] body, string url)
    {
        // Having no decoder is a valid setup, so it gives null without the warning that a failed
        // decode logs.
        if (_decodeClip == null)
        {
            return null;
        }
        var decode = _decodeClip;
        return Decoded(() => decode(body, NameOf(url)), url);
    }

    // A decoder that fails or throws gives no clip and one log line; the request still completes.
    private static AudioClip? Decoded(Func<AudioClip?> decode, string url)
    {
        // Some decodes run inside the action Finish posts; an exception there would skip Complete
        // and the request would never be done.
        try
        {
            var clip = decode();
            if (clip == null)
            {
                Log.Warn("audio from " + url + " could not be decoded");
            }
            return clip;
        }
        catch (Exception e)
        {
            Log.Warn("audio from " + url + " could not be decoded: " + e.Message);
            return null;
        }
    }

    private static string DecodeText(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        // A byte-order mark would otherwise start every chart text with U+FEFF.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            // The bytes EF BB BF 41 give "A". Invalid UTF-8 does not throw but turns into
            // replacement characters, so binary bodies pass through too.
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private static string NameOf(string url)
    {
        // The query and fragment are cut first, so a slash inside them is not taken for the last
        // one. "songs/My%20Song.mp3?v=a/b" gives "My Song.mp3"; a path ending in a slash gives an
        // empty name.
        int q = url.IndexOfAny(['?', '#']);
        string path = q >= 0 ? url[..q] : url;
        int slash = path.LastIndexOf('/');
        // Unescaping comes last, so an escaped slash stays part of the name and does not split it.
        return Uri.UnescapeDataString(slash >= 0 ? path[(slash + 1)..] : path);
    }
}
