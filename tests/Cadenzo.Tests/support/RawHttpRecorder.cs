/*
 * Accepts loopback connections on a background loop and gives each one its own task, which reads a
 * request, stores it and writes the answer. The listener is already running when the constructor
 * returns, so Port can be used at once. The test's thread and the serving tasks share the request
 * list and the answer table, and each is guarded by a lock on itself. A request is stored before
 * its answer goes out, so a client that has its answer will find the request in Requests. One
 * cancellation token ends the loop and pending reads and writes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cadenzo.Tests.Support;

/// <summary>
/// A loopback HTTP/1.1 endpoint on a free port that keeps each request exactly as it arrived on the
/// socket (request line, header lines with their spelling, body bytes) and answers with a status and
/// body chosen per path prefix. One request per connection.
/// </summary>
public sealed class RawHttpRecorder : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<RawHttpRequest> _requests = new();
    private readonly Dictionary<string, (int Status, string Body)> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public RawHttpRecorder()
    {
        // Port 0 lets the system pick a free port; the number exists only after Start, so Port is
        // read after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public IReadOnlyList<RawHttpRequest> Requests
    {
        get
        {
            // Returns a copy, so a test can enumerate it while serving tasks still add requests.
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>Answers requests whose path starts with <paramref name="pathPrefix"/>; the default is 200 with "ok".</summary>
    public void Answer(string pathPrefix, int status, string body)
    {
        // Setting the same prefix again replaces its answer; prefixes are compared with case.
        lock (_answers)
        {
            _answers[pathPrefix] = (status, body);
        }
    }

    public void Dispose()
    {
        // Cancelling comes before stopping: the accept that then fails sees the token set and ends
        // the loop instead of retrying. The wait covers the accept loop only, not connections
        // still being served.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // Not awaited, so a slow client does not hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int headerEnd = -1;
            while (headerEnd < 0)
            {
                int n = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    return;
                }
                buffer.Write(chunk, 0, n);
                // Searches everything read so far, because the blank line may be split across two
                // reads. The length is passed since the backing array can be larger than the data.
                headerEnd = IndexOf(buffer.GetBuffer(), (int)buffer.Length, "\r\n\r\n"u8.ToArray());
            }
            string head = Encoding.ASCII.GetString(buffer.GetBuffer(), 0, headerEnd);
            var lines = head.Split("\r\n");
            var headerLines = lines.Skip(1).ToArray();
            // Stays 0 without a Content-Length header, which records an empty body.
            int length = 0;
            foreach (string line in headerLines)
            {
                if (line.StartsWith("content-length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["content-length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            // Skips the four bytes of the blank line. With headerEnd 60 and length 10, the body
            // starts at 64 and reading goes on until 74 bytes are in; some may have come with the
            // headers.
            int bodyStart = headerEnd + 4;
            while (buffer.Length < bodyStart + length)
            {
                int n = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    // A client that closes early is still recorded, with the shorter body.
                    break;
                }
                buffer.Write(chunk, 0, n);
            }
            byte[] body = buffer.ToArray().Skip(bodyStart).Take(length).ToArray();
            var parts = lines[0].Split(' ');
            var request = new RawHttpRequest(parts[0], parts.Length > 1 ? parts[1] : "", headerLines, body);
            lock (_requests)
            {
                _requests.Add(request);
            }
            (int status, string text) = (200, "ok");
            lock (_answers)
            {
                // Longest prefix first, so for "/a/b/c" an answer set for "/a/b" wins over one for
                // "/a".
                foreach (var (prefix, answer) in _answers.OrderByDescending(a => a.Key.Length))
                {
                    if (request.Path.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        (status, text) = answer;
                        break;
                    }
                }
            }
            // Content-Length counts bytes, not characters, so the text is encoded before it is
            // measured.
            byte[] payload = Encoding.UTF8.GetBytes(text);
            string response = "HTTP/1.1 " + status + " X\r\nContent-Length: " + payload.Length + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(payload, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // The client went away or the recorder stops.
        }
    }

    private static int IndexOf(byte[] data, int count, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= count; i++)
        {
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern))
            {
                return i;
            }
        }
        return -1;
    }
}
