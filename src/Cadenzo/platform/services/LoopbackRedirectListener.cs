using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cadenzo.Platform;

/// <summary>
/// Receives the browser's redirect at the end of a sign-in: listens on 127.0.0.1 at a free port, takes
/// the first GET of its own path that carries a query, answers with a short page and hands the query over.
/// Anything else (a favicon, a stray request) gets 404 and the listener keeps waiting.
/// </summary>
internal sealed class LoopbackRedirectListener : IDisposable
{
    public const string CallbackPath = "/signin/";

    public const string ClosePage = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Cadenzo</title></head>" +
        "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>Signed in to Cadenzo</h1>" +
        "<p>You can close this tab and go back to the game.</p></body></html>";

    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener _listener;

    public LoopbackRedirectListener()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/signin/".</summary>
    public string RedirectUri => "http://127.0.0.1:" + Port + CallbackPath;

    /// <summary>The query (from "?") of the first redirect that arrives.</summary>
    public async Task<string> WaitForRedirectAsync(CancellationToken cancel)
    {
        while (true)
        {
            using var client = await _listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            string? query = await ServeAsync(client, cancel).ConfigureAwait(false);
            if (query != null)
            {
                return query;
            }
        }
    }

    private static async Task<string?> ServeAsync(TcpClient client, CancellationToken cancel)
    {
        try
        {
            var stream = client.GetStream();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            string head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
            string[] requestLine = head.Split("\r\n", 2)[0].Split(' ');
            if (requestLine.Length == 3 && requestLine[0] == "GET" && requestLine[1].StartsWith(CallbackPath + "?", StringComparison.Ordinal))
            {
                await AnswerAsync(stream, "200 OK", ClosePage, cancel).ConfigureAwait(false);
                return requestLine[1].Substring(CallbackPath.Length);
            }
            await AnswerAsync(stream, "404 Not Found", "", cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            // A connection that breaks or dawdles is dropped; the listener waits for the next one.
        }
        return null;
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }
            length += n;
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                break;
            }
        }
        return Encoding.ASCII.GetString(buffer, 0, length);
    }

    private static async Task AnswerAsync(NetworkStream stream, string status, string html, CancellationToken cancel)
    {
        byte[] body = Encoding.UTF8.GetBytes(html);
        string head = "HTTP/1.1 " + status + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + body.Length +
            "\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        await stream.FlushAsync(cancel).ConfigureAwait(false);
    }

    public void Dispose() => _listener.Stop();
}
