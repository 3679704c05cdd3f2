/*
 * Starts the server inside the test process and gives tests an HttpClient bound to its game
 * address. StartAsync builds the command line, creates and starts the app, and only then
 * constructs this wrapper, whose constructor reads the address from the running app. PostJson adds
 * the access segment and the encoding, then hands over to PostRaw, which sends path and body as
 * given. The caller disposes the instance before its Backend.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Cadenzo.Server.Tests;

/// <summary>The real server on free loopback ports, spoken to over real HTTP.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Access = "testaccess12345";

    private readonly ServerApp _app;

    private RunningServer(ServerApp app, LogCollector logs)
    {
        _app = app;
        Logs = logs;
        // Leaves exactly one trailing slash, whether or not the reported address has one.
        BaseUrl = app.Addresses["game"].TrimEnd('/') + "/";
        Client = new HttpClient { BaseAddress = new Uri(BaseUrl) };
    }

    public string BaseUrl { get; }

    public HttpClient Client { get; }

    public LogCollector Logs { get; }

    public ServerApp App => _app;

    public static Task<RunningServer> StartAsync(Backend backend, TimeProvider? time = null, params string[] extra) =>
        StartAsync(backend, time, null, extra);

    public static async Task<RunningServer> StartAsync(Backend backend, TimeProvider? time, Action<WebApplicationBuilder>? configure, params string[] extra)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Cadenzo:AccessSegment=" + Access,
            backend.Setting,
        };
        args.AddRange(extra);
        // Tests send bursts, such as 120 updates at once, so the limit is set to 0 unless the
        // caller passes its own value.
        if (!extra.Any(a => a.StartsWith("--Cadenzo:RequestsPerMinute", StringComparison.Ordinal)))
        {
            args.Add("--Cadenzo:RequestsPerMinute=0");
        }
        var logs = new LogCollector();
        var app = ServerApp.Create(args.ToArray(), time, b =>
        {
            // Clearing first leaves the collector as the sole log provider; configure runs last
            // and can still change the builder.
            b.Logging.ClearProviders();
            b.Logging.AddProvider(logs);
            configure?.Invoke(b);
        });
        await app.StartAsync();
        return new RunningServer(app, logs);
    }

    /// <summary>A POST as the game sends it: the JSON percent-encoded with the game's own encoder.</summary>
    public Task<HttpResponseMessage> PostJson(string endpoint, string json) => PostRaw(endpoint + "/" + Access, PercentBody.Encode(json));

    public Task<HttpResponseMessage> PostRaw(string path, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        return Client.PostAsync(path, content);
    }

    public async Task<string> Text(HttpResponseMessage response) => await response.Content.ReadAsStringAsync();

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its connections are closed before the server stops.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
