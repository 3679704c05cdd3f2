/*
 * Builds and runs up to three web applications in one process: the game protocol, an optional
 * telemetry receiver and an optional static file server. Create reads the settings, picks the
 * database and wires each application before anything listens; StartAsync then applies the refusal
 * Create worked out, migrates the database and starts the applications one by one. A game POST
 * passes the access segment, body reading and validation, and for most endpoints an account check,
 * before it reaches the GameStore. The telemetry endpoint writes to that same store, so the
 * database has to outlive the applications.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.FileProviders;

namespace Cadenzo.Server;

/// <summary>
/// The game server process: the game protocol on its addresses (default http://127.0.0.1:6868) and,
/// when configured, the telemetry form and the content tree on addresses of their own.
/// </summary>
public sealed class ServerApp : IAsyncDisposable
{
    /// <summary>
    /// The game comes first, then the optional parts. Starting, stopping and disposing all walk
    /// this list in order, and each name becomes a key in Addresses.
    /// </summary>
    private readonly List<(string Name, WebApplication App)> _apps;

    /// <summary>
    /// Null when the server may start. Create works it out but only StartAsync throws it, so an
    /// instance can be built and disposed even with settings that forbid starting.
    /// </summary>
    private readonly string? _refusal;

    /// <summary>
    /// The game application must also be in the list, because starting, stopping and disposing go
    /// through the list and not through Game.
    /// </summary>
    private ServerApp(WebApplication game, List<(string Name, WebApplication App)> apps, GameDatabase database, string? refusal)
    {
        Game = game;
        _apps = apps;
        Database = database;
        _refusal = refusal;
    }

    public WebApplication Game { get; }

    /// <summary>
    /// Owned by this instance: DisposeAsync closes it, while StopAsync leaves it open.
    /// </summary>
    public GameDatabase Database { get; }

    /// <summary>The addresses each part listens on, once started ("game", "telemetry", "content").</summary>
    public Dictionary<string, string> Addresses { get; } = new(StringComparer.Ordinal);

    /// <param name="args">Command line: --urls and any Cadenzo:* key.</param>
    /// <param name="time">The clock for the week's window (tests move it).</param>
    /// <param name="configure">Extra set-up of each part's builder (tests add a log receiver).</param>
    public static ServerApp Create(string[] args, TimeProvider? time = null, Action<WebApplicationBuilder>? configure = null)
    {
        time ??= TimeProvider.System;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = DefaultContentRoot(args) });
        // Runs before the settings are read and before the account checks are registered, so
        // configuration or an IAccountCheck added here takes precedence over what follows.
        configure?.Invoke(builder);
        // The default address applies only when neither key has a value; calling UseUrls
        // regardless would override the operator's choice.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls("http://127.0.0.1:6868");
        }
        // Get returns null when the section does not exist, and the defaults in ServerOptions then
        // apply.
        var options = builder.Configuration.GetSection("Cadenzo").Get<ServerOptions>() ?? new ServerOptions();
        // PostgreSQL wins when both databases are configured. With neither, the SQLite file is
        // data/cadenzo.db under the content root.
        var database = !string.IsNullOrEmpty(options.PostgreSql)
            ? GameDatabase.Postgres(options.PostgreSql)
            : GameDatabase.Sqlite(string.IsNullOrEmpty(options.Database)
                ? Path.Combine(builder.Environment.ContentRootPath, "data", "cadenzo.db")
                : options.Database);
        // The supplied clock reaches only the store; the rate limiter's one-minute window runs on
        // its own time.
        var store = new GameStore(database, time);

        Configure(builder, options);
        // TryAdd does nothing when the service is already registered, so the order decides: a
        // check added by configure wins, then the token check if an issuer is set, then the open
        // check. Swapping the two registrations would leave the server in open mode despite an
        // issuer.
        if (!string.IsNullOrWhiteSpace(options.SignInIssuer))
        {
            builder.Services.TryAddSingleton<IAccountCheck>(sp => new TokenAccountCheck(options.SignInIssuer, options.SignInAudiences, sp.GetRequiredService<ILoggerFactory>().CreateLogger<TokenAccountCheck>()));
        }
        builder.Services.TryAddSingleton<IAccountCheck, OpenAccountCheck>();
        var game = builder.Build();
        UseCommon(game);
        MapGame(game, options, store, game.Logger);
        var apps = new List<(string, WebApplication)> { ("game", game) };

        if (!string.IsNullOrEmpty(options.TelemetryUrls))
        {
            // Each extra part is a separate application with its own services, so it listens apart
            // from the game and counts requests in a rate limiter of its own.
            var t = AuxBuilder(args, options.TelemetryUrls, options);
            configure?.Invoke(t);
            var telemetry = t.Build();
            UseCommon(telemetry);
            MapTelemetry(telemetry, store);
            apps.Add(("telemetry", telemetry));
        }
        if (!string.IsNullOrEmpty(options.ContentUrls))
        {
            var c = AuxBuilder(args, options.ContentUrls, options);
            configure?.Invoke(c);
            var content = c.Build();
            UseCommon(content);
            string root = ContentRoot(options, builder.Environment.ContentRootPath);
            // Added after UseCommon because middleware runs in the order it is added, so file
            // requests are rate limited too. PhysicalFileProvider throws if the folder does not
            // exist, which makes Create fail. Without ServeUnknownFileTypes, a file whose
            // extension has no known content type would get 404.
            content.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
            apps.Add(("content", content));
        }
        return new ServerApp(game, apps, database, OpenNetworkRefusal(builder.Configuration, options));
    }

    /// <summary>
    /// Why a server in open mode must not start here: anyone who reaches it can write any account's
    /// progress, so it listens on loopback only unless told the network is trusted. Null: it may start.
    /// </summary>
    private static string? OpenNetworkRefusal(IConfiguration configuration, ServerOptions options)
    {
        // Uses the same blank test on the issuer as Create does, so both agree on whether the
        // server is in open mode.
        if (!string.IsNullOrWhiteSpace(options.SignInIssuer) || options.AllowOpenNetwork)
        {
            return null;
        }
        var urls = (configuration["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Concat(configuration.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"] ?? ""))
            .Where(u => u.Length > 0);
        string? open = urls.FirstOrDefault(u => !IsLoopback(u));
        return open == null ? null :
            "cadenzo server: refusing to start in open mode on " + open + ": without a sign-in issuer anyone who reaches this address " +
            "can write any account's progress. Listen on 127.0.0.1 only, verify accounts with --Cadenzo:SignInIssuer=https://issuer.example, " +
            "or, on a private network whose every player is trusted, allow it with --Cadenzo:AllowOpenNetwork=true";
    }

    private static bool IsLoopback(string url)
    {
        // "*", "+", "0.0.0.0", "[::]" and host names listen on every interface.
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        string rest = scheme >= 0 ? url[(scheme + 3)..] : url;
        int slash = rest.IndexOf('/');
        string authority = slash >= 0 ? rest[..slash] : rest;
        // The colons inside brackets belong to the IPv6 address, so the host is cut at "]" there
        // and at the first colon otherwise. A missing "]" gives an empty host, which does not
        // count as loopback.
        string host = authority.StartsWith('[') ? authority[..(authority.IndexOf(']') + 1)] : authority.Split(':')[0];
        // Names are not resolved: a host name other than localhost counts as open even if it
        // points to 127.0.0.1.
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <exception cref="ServerStartRefusedException">In open mode on an address other than loopback.</exception>
    public async Task StartAsync()
    {
        // Checked before the migration, so a refused start does not touch the database.
        if (_refusal != null)
        {
            throw new ServerStartRefusedException(_refusal);
        }
        // Must finish before the first application listens, or a request could meet tables that
        // are not there yet.
        await Database.MigrateAsync().ConfigureAwait(false);
        // This may be a type registered through configure, in which case neither message below is
        // logged.
        var check = Game.Services.GetRequiredService<IAccountCheck>();
        if (check is TokenAccountCheck tokens)
        {
            Game.Logger.LogInformation("account check: verifying mode, progress is accepted only with an ID token from {Issuer} for its own e-mail", tokens.Issuer);
        }
        else if (check is OpenAccountCheck)
        {
            Game.Logger.LogWarning("account check: open mode, any request may act for any account (set Cadenzo:SignInIssuer to verify sign-in tokens)");
        }
        // Parts start one after another. If one fails to start, the exception reaches the caller
        // and those before it run on until StopAsync or DisposeAsync.
        foreach (var (name, app) in _apps)
        {
            await app.StartAsync().ConfigureAwait(false);
            // Read only after the start, because a configured port 0 is replaced by the real port
            // once the server is bound. Only the first address is kept here; the log line names
            // them all.
            Addresses[name] = app.Urls.FirstOrDefault() ?? "";
            app.Logger.LogInformation("serving {Part} at {Urls}", name, string.Join(", ", app.Urls));
        }
    }

    /// <summary>
    /// Waits on the game application alone; when that is told to shut down, StopAsync takes the
    /// other parts down as well.
    /// </summary>
    public async Task RunAsync()
    {
        await StartAsync().ConfigureAwait(false);
        await Game.WaitForShutdownAsync().ConfigureAwait(false);
        await StopAsync().ConfigureAwait(false);
    }

    public async Task StopAsync()
    {
        foreach (var (_, app) in _apps)
        {
            await app.StopAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The applications go first because their handlers reach the database through the store;
    /// closing it earlier would fail requests still running.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var (_, app) in _apps)
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
        await Database.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The working folder when it holds the settings file (dotnet run), else the executable's folder.</summary>
    private static string? DefaultContentRoot(string[] args)
    {
        // A path set in the options would override the command line, so null is returned to let
        // the --contentRoot argument take effect. The prefix match also covers the
        // "--contentRoot=path" form.
        if (args.Any(a => a.StartsWith("--contentRoot", StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }
        // Null leaves the framework's default, the working folder.
        return File.Exists(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json")) ? null : AppContext.BaseDirectory;
    }

    /// <summary>
    /// Applied to the game's builder and to those of the extra parts, so the same limits hold for
    /// each of them.
    /// </summary>
    private static void Configure(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel enforces this cap while a body is read, which is what bounds the telemetry
            // form; the game's POST handlers also pass the same number to their own reader.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.AddRateLimiter(o =>
        {
            // The limiter's default status is 503, which this server uses for storage failures;
            // 429 lets a client tell the two apart.
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            if (options.RequestsPerMinute <= 0)
            {
                // No limit: no limiter either (its partition lookup is a lock every request takes).
                return;
            }
            // Each remote address has its own counter. With 600 permits, the 601st request within
            // a window is rejected at once, since nothing queues. The key is the address of the
            // connection, so clients behind one proxy share a counter, as do connections without
            // an address.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.RequestsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
        });
    }

    private static WebApplicationBuilder AuxBuilder(string[] args, string urls, ServerOptions options)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        Configure(builder, options);
        // The extra parts receive the same command line as the game, including --urls. Endpoints
        // set with Listen take precedence over that setting; without them the part would try to
        // bind the game's address.
        builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var uri = new Uri(url);
                var ip = uri.Host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host.Trim('[', ']'));
                k.Listen(ip, uri.Port);
            }
        });
        return builder;
    }

    /// <summary>
    /// Has to be called before anything else is added to an application, so that the storage
    /// handler wraps the limiter and every later step.
    /// </summary>
    private static void UseCommon(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            // Once a response has started its status can no longer change, so the filter then lets
            // the exception pass on. Exceptions other than DbException are not handled here.
            try
            {
                await next(ctx).ConfigureAwait(false);
            }
            catch (System.Data.Common.DbException e) when (!ctx.Response.HasStarted)
            {
                // The storage is down or full: the client's request was fine, so no 400; try again later.
                app.Logger.LogError("storage failed: {Message}", e.Message);
                // Set before the write, because writing the body sends the status.
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await ctx.Response.WriteAsync("{\"error\":1,\"msg\":\"storage unavailable\"}").ConfigureAwait(false);
            }
        });
        app.UseRateLimiter();
    }

    /// <summary>
    /// An explicit setting wins, and a relative one is resolved against the working folder, not
    /// against the content root.
    /// </summary>
    private static string ContentRoot(ServerOptions options, string contentRootPath)
    {
        if (!string.IsNullOrEmpty(options.ContentRoot))
        {
            return Path.GetFullPath(options.ContentRoot);
        }
        // Climbs from the content root to the drive's root and takes the nearest match: from
        // /srv/app/bin it tries /srv/app/bin/content, /srv/app/content, /srv/content and /content.
        for (var dir = new DirectoryInfo(contentRootPath); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        // Nothing was found, so this path does not exist and the file provider's exception will
        // name it.
        return Path.Combine(contentRootPath, "content");
    }

    private static void MapGame(WebApplication app, ServerOptions options, GameStore store, ILogger log)
    {
        byte[] access = Encoding.UTF8.GetBytes(options.AccessSegment);
        if (access.Length == 0)
        {
            log.LogWarning("no access segment is configured (Cadenzo:AccessSegment): every game request is refused");
        }

        // The raw request target: the route's values are decoded except "%2F", which would be ambiguous.
        string[] Segments(HttpContext ctx)
        {
            string target = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
            int q = target.IndexOf('?');
            if (q >= 0)
            {
                target = target[..q];
            }
            // Splitting comes before decoding, so a "%2F" inside a value becomes a slash without
            // creating a new segment. "/user_top_score/tok/a%2Fb/12" gives "user_top_score",
            // "tok", "a/b", "12"; Skip(1) drops the empty piece before the first slash. Handlers
            // rely on these positions: 1 is the access segment and the values start at 2.
            return target.Split('/').Skip(1).Select(Uri.UnescapeDataString).ToArray();
        }

        bool Allowed(HttpContext ctx, string endpoint)
        {
            string[] parts = Segments(ctx);
            byte[] given = Encoding.UTF8.GetBytes(parts.Length > 1 ? parts[1] : "");
            // The length test is needed because two empty arrays compare as equal, so an empty
            // configured segment would otherwise admit requests that give none. FixedTimeEquals
            // takes the same time wherever equally long inputs differ, so timing does not show how
            // much of a guess was right.
            if (access.Length > 0 && CryptographicOperations.FixedTimeEquals(given, access))
            {
                return true;
            }
            log.LogWarning("{Endpoint}: refused a request with a wrong access segment", endpoint);
            return false;
        }

        // The parameter is typed as object, so the runtime type is passed to serialize the
        // answer's real members. The value must not be null.
        IResult Json(object value) => Results.Text(JsonSerializer.Serialize(value, value.GetType(), RequestBody.JsonOptions), "application/json; charset=utf-8");

        IResult Bad(int status, string reason) => Results.Text(
            JsonSerializer.Serialize(new Answer { error = 1, msg = reason }, RequestBody.JsonOptions), "application/json; charset=utf-8", statusCode: status);

        // Resolved once and shared by all handlers; it is the same service StartAsync reports on.
        var accounts = app.Services.GetRequiredService<IAccountCheck>();

        // Runs the steps shared by the POST endpoints and stops at the first that fails: access
        // gives 404, reading the body gives the reader's status, validation 400, the account check
        // 403. Only then does act run, so the store sees validated forms only. Leaving account
        // null skips the account check.
        async Task<IResult> Post<T>(HttpContext ctx, string endpoint, Func<T, string?> validate, Func<T, Task<IResult>> act, Func<T, string>? account = null)
            where T : class
        {
            // Comes before the body is read, so a refused request costs no parsing. It gets the
            // same 404 as an unknown address.
            if (!Allowed(ctx, endpoint))
            {
                return Results.NotFound();
            }
            var (value, status, error) = await RequestBody.ReadAsync<T>(ctx.Request, options.MaxBodyBytes).ConfigureAwait(false);
            if (value == null)
            {
                log.LogInformation("{Endpoint}: {Status} {Reason}", endpoint, status, error);
                if (status == StatusCodes.Status413PayloadTooLarge)
                {
                    // The rest of the body is not read; the connection cannot carry another request.
                    ctx.Response.Headers.Connection = "close";
                }
                return Bad(status, error);
            }
            // Null means valid. This has to precede the account check, which takes its account
            // from the form.
            string? why = validate(value);
            if (why != null)
            {
                log.LogInformation("{Endpoint}: 400 {Reason}", endpoint, why);
                return Bad(StatusCodes.Status400BadRequest, why);
            }
            if (account != null && !await accounts.MayActForAsync(ctx, account(value)).ConfigureAwait(false))
            {
                log.LogWarning("{Endpoint}: refused a request for an account it may not act for", endpoint);
                return Bad(StatusCodes.Status403Forbidden, "not allowed for this account");
            }
            return await act(value).ConfigureAwait(false);
        }

        // One instance serves all requests, so no handler may change it.
        var ok = new Answer { msg = "ok" };
        // The lambda takes only an HttpContext and returns a Task, so it is mapped as a plain
        // request delegate, whose returned value the framework ignores. Then is what writes the
        // result to the response; without it the client would get an empty 200.
        app.MapPost("/login_em/{access}", ctx => Post<LoginForm>(ctx, "login_em", Validate.Login, async f => Json(await store.LoginAsync(f).ConfigureAwait(false)), f => f.email).Then(ctx));
        app.MapPost("/update_song/{access}", ctx => Post<UpdateSongForm>(ctx, "update_song", Validate.UpdateSong, async f =>
        {
            await store.UpdateSongAsync(f).ConfigureAwait(false);
            return Json(ok);
        }, f => f.email_id).Then(ctx));
        app.MapPost("/update_song_all/{access}", ctx => Post<UpdateAllSongForm>(ctx, "update_song_all", Validate.UpdateAll, async f =>
        {
            await store.UpdateAllAsync(f).ConfigureAwait(false);
            return Json(ok);
        }, f => f.email).Then(ctx));
        app.MapPost("/update_money/{access}", ctx => Post<UpdateMoneyForm>(ctx, "update_money", Validate.Money, async f =>
        {
            await store.UpdateMoneyAsync(f).ConfigureAwait(false);
            return Json(ok);
        }, f => f.email_id).Then(ctx));
        // Passes no account selector, so a review is accepted without asking the account check.
        app.MapPost("/add_review/{access}", ctx => Post<RateForm>(ctx, "add_review", Validate.Rate, async f =>
        {
            await store.AddReviewAsync(f).ConfigureAwait(false);
            return Json(ok);
        }).Then(ctx));

        app.MapGet("/user_top_score/{access}/{account}/{id}", async ctx =>
        {
            if (!Allowed(ctx, "user_top_score"))
            {
                await Results.NotFound().ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            string[] parts = Segments(ctx);
            string account = parts.Length > 2 ? parts[2] : "";
            // NumberStyles.None allows digits only, so "12" parses while "-1", "+1" and " 12" do
            // not. The id is therefore between 0 and MaxSongId, and a missing segment fails as an
            // empty string.
            if (!int.TryParse(parts.Length > 3 ? parts[3] : "", NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id > Validate.MaxSongId)
            {
                await Bad(400, "the song id must be a whole number").ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            // "-1" is accepted in place of an e-mail and handed to the store unchanged; any other
            // value must pass the e-mail check.
            string? why = account == "-1" ? null : Validate.Email(account, "account");
            IResult result = why != null ? Bad(400, why) : Json(await store.TopScoresAsync(account, id).ConfigureAwait(false));
            await result.ExecuteAsync(ctx).ConfigureAwait(false);
        });
        // Public: anyone with the access segment may read it; only the asking account's own place depends on who asks.
        app.MapGet("/leaderboard/{access}/{id}/{mode}", async ctx =>
        {
            if (!Allowed(ctx, "leaderboard"))
            {
                await Results.NotFound().ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            string[] parts = Segments(ctx);
            // A missing parameter gives null and skips validation, while "?email=" gives an empty
            // string that is validated.
            string? claimed = ctx.Request.Query.TryGetValue("email", out var e) ? e.ToString() : null;
            // The first failing test supplies the reason, in the order id, mode, e-mail.
            string? why = !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id > Validate.MaxSongId
                ? "the song id must be a whole number"
                : parts[3] is not ("0" or "1") ? "the mode must be 0 (normal) or 1 (hard)"
                : claimed != null ? Validate.Email(claimed, "email") : null;
            if (why != null)
            {
                await Bad(400, why).ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            // The e-mail in the query is only a claim; the account check decides which account, if
            // any, the store treats as asking.
            string? asking = await accounts.AskingAccountAsync(ctx, claimed).ConfigureAwait(false);
            var board = await store.LeaderboardAsync(id, parts[3] == "1" ? 1 : 0, asking).ConfigureAwait(false);
            await Json(board).ExecuteAsync(ctx).ConfigureAwait(false);
        });
        app.MapGet("/UserSongs/{access}/{email}", async ctx =>
        {
            if (!Allowed(ctx, "UserSongs"))
            {
                await Results.NotFound().ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            string[] parts = Segments(ctx);
            string email = parts.Length > 2 ? parts[2] : "";
            string? why = Validate.Email(email, "email");
            // The order matters: a malformed e-mail gets 400 before the account check is asked,
            // and the store is read only once both have passed.
            IResult result = why != null ? Bad(400, why)
                : !await accounts.MayActForAsync(ctx, email).ConfigureAwait(false) ? Bad(StatusCodes.Status403Forbidden, "not allowed for this account")
                : Json(await store.UserSongsAsync(email).ConfigureAwait(false));
            await result.ExecuteAsync(ctx).ConfigureAwait(false);
        });
        app.MapGet("/SongPlayNewAndTopWeek/{access}", async ctx =>
        {
            if (!Allowed(ctx, "SongPlayNewAndTopWeek"))
            {
                await Results.NotFound().ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            // The new songs keep their configured order. A TopWeekSize of 0 or less is raised to
            // 1, so the store is never asked for an empty or negative count.
            var top = new TopSong
            {
                newUpdateSongIds = options.NewSongIds.ToList(),
                topWeekSongIds = await store.TopWeekAsync(Math.Max(1, options.TopWeekSize)).ConfigureAwait(false),
            };
            await Json(top).ExecuteAsync(ctx).ConfigureAwait(false);
        });
    }

    private static void MapTelemetry(WebApplication app, GameStore store)
    {
        // The order is a contract: values are collected in it and passed to the store by position,
        // and the required event_key is read as index 4 below.
        string[] names = { "app_name", "device_id", "version", "platform", "event_key", "events" };
        app.MapPost("/checking", async ctx =>
        {
            // ReadFormAsync throws InvalidOperationException for a body that is not a form, and
            // the catch below does not cover that type.
            if (!ctx.Request.HasFormContentType)
            {
                await Results.Text("expected a form", statusCode: 400).ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            IFormCollection form;
            try
            {
                // A malformed form, a body over the size limit or a broken connection ends in the
                // catch as a 400 and not as an unhandled error.
                form = await ctx.Request.ReadFormAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                await Results.Text("the form could not be read", statusCode: 400).ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            // An absent field becomes an empty string, and a repeated one has its values joined
            // with commas.
            var values = names.Select(n => form[n].ToString()).ToArray();
            string? why = string.IsNullOrEmpty(values[4]) ? "event_key is required" : null;
            // The loop ends at the first reason found, and does not run at all when event_key is
            // missing.
            for (int i = 0; i < values.Length && why == null; i++)
            {
                // The event list is free text; the other fields are names.
                why = Validate.Text(values[i], names[i], 2000, lineBreaks: names[i] == "events");
            }
            if (why != null)
            {
                await Results.Text(why, statusCode: 400).ExecuteAsync(ctx).ConfigureAwait(false);
                return;
            }
            await store.AddTelemetryAsync(values).ConfigureAwait(false);
            await Results.Text("ok").ExecuteAsync(ctx).ConfigureAwait(false);
        });
    }
}
