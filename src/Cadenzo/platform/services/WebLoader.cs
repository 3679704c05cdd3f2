using System.Net.Http.Headers;
using System.Text;

namespace Cadenzo.Platform;

/// <summary>
/// HTTP and file:// requests on background tasks. Every change the game can see (progress, results,
/// flags, done) is posted to the main-thread queue, so a request only changes while the host drains it.
/// The body is read in chunks; <see cref="Timeout"/> bounds the wait for the answer to begin and then
/// every gap between two chunks, so a long download on a slow line is not cut off while it moves.
/// </summary>
public sealed class WebLoader : IWebLoader, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    // One client for the whole process: connections are pooled and DNS changes are picked up.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly MainThreadQueue _queue;
    private readonly Func<byte[], string, AudioClip?>? _decodeClip;
    private readonly bool _decodeClipsOnMainThread;
    private readonly CancellationTokenSource _disposed = new();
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

    public WebLoader(MainThreadQueue queue, IAudioSystem audio, TimeSpan? timeout = null, bool decodeClipsOnMainThread = false)
        : this(queue, audio.DecodeClip, timeout, decodeClipsOnMainThread)
    {
    }

    public TimeSpan Timeout { get; }

    /// <summary>Requests started whose background work has not finished (their results may still wait in the queue).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest Get(string url, WebResultKind kind = WebResultKind.Text, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest { Url = url, Method = "GET", Kind = kind };
        Start(request, null, headers);
        return request;
    }

    public WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest { Url = url, Method = "POST", Kind = WebResultKind.Text };
        var content = new ByteArrayContent(body);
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
        Start(request, new FormUrlEncodedContent(fields), null);
        return request;
    }

    /// <summary>Cancels every transfer still running; they finish as network errors.</summary>
    public void Dispose()
    {
        if (!_disposed.IsCancellationRequested)
        {
            _disposed.Cancel();
        }
    }

    private void Start(WebRequest request, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        string url = request.Url ?? "";
        if (_disposed.IsCancellationRequested)
        {
            content?.Dispose();
            Fail(request, "the loader is shut down");
            return;
        }
        Interlocked.Increment(ref _inFlight);
        Task.Run(async () =>
        {
            try
            {
                if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                {
                    await ReadFileAsync(request, url).ConfigureAwait(false);
                }
                else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                {
                    await SendAsync(request, uri, content, headers).ConfigureAwait(false);
                }
                else
                {
                    Fail(request, "unsupported or malformed address \"" + url + "\"");
                }
            }
            catch (Exception e)
            {
                Fail(request, "request failed: " + e.Message);
            }
            finally
            {
                content?.Dispose();
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    private async Task SendAsync(WebRequest request, Uri uri, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri) { Content = content };
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        content?.Headers.Remove(name);
                        content?.Headers.TryAddWithoutValidation(name, value);
                    }
                }
            }
            timeout.CancelAfter(Timeout);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            byte[] body = await ReadChunksAsync(request, stream, length, timeout).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code >= 400)
            {
                string error = "HTTP/" + response.Version.ToString(2) + " " + code + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
                Finish(request, code, body, error, networkError: false, httpError: true);
            }
            else
            {
                Finish(request, code, body, "", networkError: false, httpError: false);
            }
        }
        catch (OperationCanceledException) when (_disposed.IsCancellationRequested)
        {
            Fail(request, "request cancelled: " + request.Url);
        }
        catch (OperationCanceledException)
        {
            Fail(request, "request timed out after " + Timeout.TotalSeconds + " s: " + request.Url);
        }
        catch (HttpRequestException e)
        {
            Fail(request, "cannot connect to " + request.Url + ": " + e.Message);
        }
        catch (IOException e)
        {
            Fail(request, "connection lost while reading " + request.Url + ": " + e.Message);
        }
    }

    private async Task ReadFileAsync(WebRequest request, string url)
    {
        string path;
        try
        {
            path = new Uri(url).LocalPath;
        }
        catch (UriFormatException)
        {
            path = url["file://".Length..];
        }
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            using var never = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
            byte[] body = await ReadChunksAsync(request, stream, stream.Length, never, resetTimeout: false).ConfigureAwait(false);
            Finish(request, 200, body, "", networkError: false, httpError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail(request, "file not found: " + path);
        }
        catch (OperationCanceledException)
        {
            Fail(request, "request cancelled: " + url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(request, "cannot read " + path + ": " + e.Message);
        }
    }

    private async Task<byte[]> ReadChunksAsync(WebRequest request, Stream stream, long? length, CancellationTokenSource timeout, bool resetTimeout = true)
    {
        var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : ChunkSize);
        byte[] chunk = new byte[ChunkSize];
        float posted = 0f;
        while (true)
        {
            if (resetTimeout)
            {
                timeout.CancelAfter(Timeout);
            }
            int n = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            buffer.Write(chunk, 0, n);
            float progress = ProgressOf(buffer.Length, length);
            // Whole-percent steps are enough for a progress bar and keep the queue short.
            if (progress - posted >= 0.01f)
            {
                posted = progress;
                _queue.Post(() =>
                {
                    if (!request.IsDone)
                    {
                        request.SetProgress(progress);
                    }
                });
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Below 1 until the request is done; with no known length it creeps towards 0.9.</summary>
    private static float ProgressOf(long received, long? length)
    {
        if (length is > 0)
        {
            return Math.Min(0.99f, (float)((double)received / length.Value));
        }
        return (float)(0.9 * (1.0 - Math.Exp(-received / (1024.0 * 1024.0))));
    }

    private void Finish(WebRequest request, long code, byte[] body, string error, bool networkError, bool httpError)
    {
        string text = DecodeText(body);
        AudioClip? clip = null;
        Texture2D? texture = null;
        bool ok = !networkError && !httpError;
        if (ok && request.Kind == WebResultKind.AudioClip && !_decodeClipsOnMainThread)
        {
            clip = DecodeClip(body, request.Url);
        }
        else if (ok && request.Kind == WebResultKind.Texture)
        {
            texture = Texture2D.Decode(body, NameOf(request.Url));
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
            if (ok && request.Kind == WebResultKind.AudioClip && _decodeClipsOnMainThread)
            {
                clip = DecodeClip(body, request.Url);
            }
            request.SetText(text);
            request.SetClip(clip);
            request.SetTexture(texture);
            request.Complete(code, body, error, networkError, httpError);
        });
    }

    private void Fail(WebRequest request, string error)
    {
        Log.Warn(request.Method + " " + request.Url + ": " + error);
        _queue.Post(() => request.Complete(0, Array.Empty<byte>(), error, networkError: true, httpError: false));
    }

    private AudioClip? DecodeClip(byte[] body, string url)
    {
        if (_decodeClip == null)
        {
            return null;
        }
        try
        {
            var clip = _decodeClip(body, NameOf(url));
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
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private static string NameOf(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        string path = q >= 0 ? url[..q] : url;
        int slash = path.LastIndexOf('/');
        return Uri.UnescapeDataString(slash >= 0 ? path[(slash + 1)..] : path);
    }
}
