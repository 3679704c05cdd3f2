using System.Collections.Concurrent;
using System.Net;

namespace Cadenzo.Tests.Support;

/// <summary>
/// Stands in for the player's browser: records each address it is asked to open and, when told to,
/// follows it like a browser would (the provider's redirect included) and keeps the page it ends on.
/// </summary>
public sealed class ScriptedBrowser : IBrowserLauncher
{
    private static readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 });

    /// <summary>False: the player leaves the browser alone (nothing comes back).</summary>
    public bool Follow { get; set; } = true;

    public ConcurrentQueue<string> Opened { get; } = new();

    public ConcurrentQueue<(HttpStatusCode Status, string Page)> Pages { get; } = new();

    public bool Open(string url)
    {
        Opened.Enqueue(url);
        if (Follow)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    using var answer = await _http.GetAsync(url).ConfigureAwait(false);
                    Pages.Enqueue((answer.StatusCode, await answer.Content.ReadAsStringAsync().ConfigureAwait(false)));
                }
                catch (HttpRequestException e)
                {
                    Pages.Enqueue((0, e.Message));
                }
            });
        }
        return true;
    }
}
