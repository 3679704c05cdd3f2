using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Cadenzo.Platform;

/// <summary>
/// Receives the browser's redirect at the end of a sign-in: listens on 127.0.0.1 at a free port and takes
/// the first GET of its own path whose query carries this sign-in's state. Anything else (a favicon, a
/// stray or replayed redirect, a request too large to be a redirect) gets an error page and the listener
/// keeps waiting, so no other local process or web page can end the sign-in. The browser's connection is
/// held until the game knows how the sign-in ended, and its page says so.
/// </summary>
internal sealed class LoopbackRedirectListener : IDisposable
{
    public const string CallbackPath = "/signin/";

    public const string SignedInHeading = "Signed in to Cadenzo";

    public const string NotSignedInHeading = "Not signed in to Cadenzo";

    public const string CloseLine = "You can close this tab and go back to the game.";

    internal const int MaxHeadBytes = 16 * 1024;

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

    /// <summary>The short page the browser ends on; <paramref name="reason"/> is shown (escaped) when the sign-in failed.</summary>
    public static string Page(bool signedIn, string reason)
    {
        string detail = signedIn || reason.Length == 0 ? "" : "<p>" + WebUtility.HtmlEncode(char.ToUpperInvariant(reason[0]) + reason[1..]) + "</p>";
        return "<!doctype html><html><head><meta charset=\"utf-8\"><title>Cadenzo</title></head>" +
            "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>" + (signedIn ? SignedInHeading : NotSignedInHeading) + "</h1>" +
            detail + "<p>" + CloseLine + "</p></body></html>";
    }

    /// <summary>
    /// The first redirect whose single state parameter is <paramref name="state"/>; its page is written
    /// by <see cref="Redirect.AnswerAsync"/> (or, when the redirect is dropped unanswered, a failure page).
    /// </summary>
    public async Task<Redirect> WaitForRedirectAsync(string state, CancellationToken cancel)
    {
        while (true)
        {
            var client = await _listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            string? query = await ReadRedirectAsync(client, state, cancel).ConfigureAwait(false);
            if (query != null)
            {
                return new Redirect(client, query);
            }
            client.Dispose();
        }
    }

    /// <summary>True when <paramref name="query"/> (from "?") holds exactly one state parameter and it is <paramref name="state"/>.</summary>
    internal static bool HasState(string query, string state)
    {
        string? found = null;
        foreach (string pair in query.TrimStart('?').Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0 || WebUtility.UrlDecode(pair[..eq]) != "state")
            {
                continue;
            }
            if (found != null)
            {
                return false;
            }
            found = WebUtility.UrlDecode(pair[(eq + 1)..]);
        }
        return found != null && state.Length > 0 &&
            CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(found), Encoding.UTF8.GetBytes(state));
    }

    private static async Task<string?> ReadRedirectAsync(TcpClient client, string state, CancellationToken cancel)
    {
        try
        {
            var stream = client.GetStream();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var (head, tooLarge) = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
            if (head == null)
            {
                // Larger than any redirect, or cut short: not one, whatever its first line says.
                await AnswerAsync(stream, tooLarge ? "431 Request Header Fields Too Large" : "400 Bad Request", "", cancel).ConfigureAwait(false);
                return null;
            }
            string[] requestLine = head.Split("\r\n", 2)[0].Split(' ');
            if (requestLine.Length == 3 && requestLine[0] == "GET" && requestLine[1].StartsWith(CallbackPath + "?", StringComparison.Ordinal))
            {
                string query = requestLine[1].Substring(CallbackPath.Length);
                if (HasState(query, state))
                {
                    return query;
                }
            }
            await AnswerAsync(stream, "404 Not Found", "", cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            // A connection that breaks or dawdles is dropped; the listener waits for the next one.
        }
        return null;
    }

    /// <summary>The request head up to its blank line; null when the connection ends first or it does not end within <see cref="MaxHeadBytes"/>.</summary>
    private static async Task<(string? Head, bool TooLarge)> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return (null, false);
            }
            length += n;
            string head = Encoding.ASCII.GetString(buffer, 0, length);
            if (head.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return (head, false);
            }
        }
        return (null, true);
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

    /// <summary>The browser's redirect, its connection held open until the page is written.</summary>
    internal sealed class Redirect : IDisposable
    {
        private readonly TcpClient _client;
        private bool _answered;

        public Redirect(TcpClient client, string query)
        {
            _client = client;
            Query = query;
        }

        /// <summary>The query, from "?".</summary>
        public string Query { get; }

        /// <summary>Writes the page for how the sign-in ended; a browser that went away is not an error.</summary>
        public async Task AnswerAsync(bool signedIn, string reason)
        {
            if (_answered)
            {
                return;
            }
            _answered = true;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await LoopbackRedirectListener.AnswerAsync(_client.GetStream(), "200 OK", Page(signedIn, reason), timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // The tab was closed; the game has the outcome anyway.
            }
        }

        public void Dispose()
        {
            if (!_answered)
            {
                AnswerAsync(false, "The sign-in did not finish.").GetAwaiter().GetResult();
            }
            _client.Dispose();
        }
    }
}
