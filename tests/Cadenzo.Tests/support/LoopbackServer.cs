/*
 * Answers HTTP requests on a loopback port from a table of canned routes and records what it
 * received. The constructor finds a port, starts the listener and then the accept loop, which
 * hands each request to its own Serve task. Serve reads and records the request, looks up the
 * route, waits if the route says so, then writes the reply whole, in pieces or repeated. The route
 * table and the request list are shared between the test's thread and those tasks, so each is
 * locked on itself. Dispose cancels a token that ends the waits and writes, then stops the
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cadenzo.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port, serving a route table, for tests of network paths.
/// <code>
/// using var server = new LoopbackServer();
/// server.MapText("/list", "{\"a\":1}");                       // 200 with a text body
/// server.Map("/missing", new LoopbackRoute { Status = 404 });  // any status
/// server.Map("/song.mp3", LoopbackRoute.Slow(bytes, chunkSize: 64 * 1024, chunkDelayMs: 5));
/// var request = loader.Get(server.Url("list"));
/// </code>
/// Paths are matched exactly, without the query; unmapped paths answer 404. Every request received is
/// recorded in <see cref="Requests"/> (method, path and query, headers, body). Each request is served on
/// its own task, so a slow route does not hold up the others.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Keys start with "/" and compare case-sensitively, so "/List" does not match "/list".
    /// </summary>
    private readonly Dictionary<string, LoopbackRoute> _routes = new(StringComparer.Ordinal);
    private readonly List<LoopbackRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        // Another process could take the port between probing and listening; try a few.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                // Start throws when the port is already taken. Attempts 0 to 4 then retry on a new
                // port; a sixth failure passes the filter and reaches the test.
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        // Started last, because the loop reads _listener at once and needs it assigned and
        // listening.
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>The full address of a path ("list" or "/list").</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Requests received so far, in arrival order (a copy).</summary>
    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            // Serve tasks may add while a test reads, so the copy is made under the lock.
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    public void Map(string path, LoopbackRoute route)
    {
        lock (_routes)
        {
            // "list" and "/list" both become "/list", the form Serve looks up. Mapping a path
            // again replaces its route for later lookups; a request already past its lookup keeps
            // the old one.
            _routes["/" + path.TrimStart('/')] = route;
        }
    }

    public void MapText(string path, string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Map(path, new LoopbackRoute { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = contentType });

    public void MapBytes(string path, byte[] body, string contentType = "application/octet-stream") =>
        Map(path, new LoopbackRoute { Body = body, ContentType = contentType });

    /// <summary>A port on 127.0.0.1 that nothing listens on right now (for refused connections).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start and must be
        // read before Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the exceptions that stopping causes are seen as
        // shutdown by the filters in AcceptLoop and Serve.
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        // Waits for the accept loop only, five seconds at most; Serve tasks are not awaited.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                continue;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var req = context.Request;
        var res = context.Response;
        try
        {
            using var body = new MemoryStream();
            // The body is read to its end before the request is recorded, so a recorded entry is
            // complete. Recording comes before any hold or delay, so a test can see a request that
            // is still unanswered.
            await req.InputStream.CopyToAsync(body).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in req.Headers.AllKeys)
            {
                if (name != null)
                {
                    headers[name] = req.Headers[name] ?? "";
                }
            }
            string path = req.Url?.AbsolutePath ?? "/";
            lock (_requests)
            {
                _requests.Add(new LoopbackRequest(req.HttpMethod, req.Url?.PathAndQuery ?? path, headers, body.ToArray()));
            }
            LoopbackRoute? route;
            lock (_routes)
            {
                _routes.TryGetValue(path, out route);
            }
            route ??= new LoopbackRoute { Status = 404, Body = Encoding.UTF8.GetBytes("not found") };
            if (route.HoldUntil is { } hold)
            {
                // The stop token lets Dispose end this wait even if the test never completes its
                // gate.
                await hold.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            if (route.DelayMs > 0)
            {
                await Task.Delay(route.DelayMs, _stop.Token).ConfigureAwait(false);
            }
            // Status and headers must be set before the first body write, which sends them.
            res.StatusCode = route.Status;
            res.ContentType = route.ContentType;
            foreach (var (name, value) in route.Headers)
            {
                res.Headers[name] = value;
            }
            if (route.RepeatTotal > 0)
            {
                if (route.SendContentLength)
                {
                    res.ContentLength64 = route.RepeatTotal;
                }
                else
                {
                    res.SendChunked = true;
                }
                for (long sent = 0; sent < route.RepeatTotal;)
                {
                    // The last piece is cut to fit: a 4-byte body with RepeatTotal 10 is sent as
                    // 4, 4 and 2 bytes.
                    int n = (int)Math.Min(route.Body.Length, route.RepeatTotal - sent);
                    await res.OutputStream.WriteAsync(route.Body.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
                    sent += n;
                }
                res.Close();
                return;
            }
            if (route.SendContentLength)
            {
                res.ContentLength64 = route.Body.Length;
            }
            else
            {
                res.SendChunked = true;
            }
            // Without a ChunkSize the whole body is one piece. The minimum of 1 keeps the step
            // positive for an empty body, which skips the loop.
            int chunk = route.ChunkSize > 0 ? route.ChunkSize : Math.Max(1, route.Body.Length);
            for (int offset = 0; offset < route.Body.Length; offset += chunk)
            {
                int n = Math.Min(chunk, route.Body.Length - offset);
                await res.OutputStream.WriteAsync(route.Body.AsMemory(offset, n), _stop.Token).ConfigureAwait(false);
                // Flushed so that each piece leaves before the pause. A 10-byte body with
                // ChunkSize 4 goes out at offsets 0, 4 and 8, with two pauses and none after the
                // last.
                await res.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                if (route.ChunkDelayMs > 0 && offset + n < route.Body.Length)
                {
                    await Task.Delay(route.ChunkDelayMs, _stop.Token).ConfigureAwait(false);
                }
            }
            res.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            // Drops the connection without completing the reply, so a client still waiting gets an
            // error.
            res.Abort();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away; nothing to answer.
            res.Abort();
        }
    }
}
