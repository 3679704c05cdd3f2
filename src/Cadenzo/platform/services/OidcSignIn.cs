using System.Globalization;
using System.Security.Claims;
using Duende.IdentityModel.OidcClient;

namespace Cadenzo.Platform;

/// <summary>
/// Sign-in through an OpenID Connect provider the way a desktop application should do it: the
/// authorization-code flow with PKCE in the system browser, redirected to a listener on 127.0.0.1 at a
/// free port. Discovery, state, nonce and the ID token (signature, issuer, audience, expiry) are checked.
/// The game never sees a password; the ID token stays in memory and is never logged or stored.
/// </summary>
public sealed class OidcSignIn : ISignIn
{
    private readonly Func<GameSettings> _settings;
    private readonly MainThreadQueue _mainThread;
    private readonly IBrowserLauncher _browser;

    /// <summary>The sign-in's time limit is kept within these bounds (a day is more than any browser needs).</summary>
    public const int MinTimeoutSeconds = 1;
    public const int MaxTimeoutSeconds = 24 * 60 * 60;

    private CancellationTokenSource? _cancel;
    private int? _reportedTimeout;
    /// <summary>
    /// Written together with the e-mail and only on success, so a failed or cancelled attempt
    /// leaves the previous token in place.
    /// </summary>
    private string? _token;
    private string _tokenEmail = "";

    public OidcSignIn(Func<GameSettings> settings, MainThreadQueue mainThread, IBrowserLauncher browser)
    {
        _settings = settings;
        _mainThread = mainThread;
        _browser = browser;
    }

    public SignInConfiguration? Configuration { get; set; }

    public bool IsAvailable => !string.IsNullOrWhiteSpace(_settings().SignInIssuer);

    public bool InProgress { get; private set; }

    /// <summary>
    /// The token is given out only for the e-mail it came with, ignoring case. An empty e-mail
    /// matches nothing, even after a sign-in that returned no e-mail claim.
    /// </summary>
    public string? TokenFor(string email) =>
        _token != null && email.Length > 0 && string.Equals(email, _tokenEmail, StringComparison.OrdinalIgnoreCase) ? _token : null;

    public void SignIn(Action<SignInOutcome> done)
    {
        var settings = _settings();
        var configuration = Configuration;
        if (InProgress)
        {
            _mainThread.Post(() => done(SignInOutcome.Failed(SignInStatus.NetworkError, "a sign-in is already in progress")));
            return;
        }
        if (!IsAvailable || configuration == null || string.IsNullOrWhiteSpace(configuration.WebClientId))
        {
            _mainThread.Post(() => done(SignInOutcome.Failed(SignInStatus.NotConfigured, "no sign-in issuer or client id is configured")));
            return;
        }
        InProgress = true;
        var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds(settings.SignInTimeoutSeconds)));
        _cancel = cancel;
        var request = new Request(settings.SignInIssuer.Trim(), configuration.WebClientId.Trim(), Scopes(settings.SignInScopes, configuration), settings.SignInPictureClaim);
        Task.Run(() => RunAsync(request, cancel.Token)).ContinueWith(
            t =>
            {
                var (outcome, token) = t.IsCompletedSuccessfully ? t.Result : (SignInOutcome.Failed(SignInStatus.InternalError, "sign-in failed", t.Exception?.InnerException), null);
                _mainThread.Post(() =>
                {
                    InProgress = false;
                    if (_cancel == cancel)
                    {
                        _cancel = null;
                    }
                    cancel.Dispose();
                    if (outcome.Kind == SignInOutcomeKind.Succeeded)
                    {
                        _token = token;
                        Log.MaskSecret(token ?? "");
                        _tokenEmail = outcome.Email;
                    }
                    done(outcome);
                });
            },
            TaskScheduler.Default);
    }

    /// <summary>The browser's time limit in whole seconds, kept within <see cref="MinTimeoutSeconds"/> to <see cref="MaxTimeoutSeconds"/>.</summary>
    internal int TimeoutSeconds(int configured)
    {
        int seconds = Math.Clamp(configured, MinTimeoutSeconds, MaxTimeoutSeconds);
        if (seconds != configured && configured != _reportedTimeout)
        {
            _reportedTimeout = configured;
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "SignInTimeoutSeconds {0} is outside {1} to {2}; using {3}", configured, MinTimeoutSeconds, MaxTimeoutSeconds, seconds));
        }
        return seconds;
    }

    /// <summary>
    /// Only signals: InProgress stays true and the outcome still arrives through the callback.
    /// </summary>
    public void Cancel()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already over.
        }
    }

    /// <summary>
    /// Builds the scope list with "openid" present, which OpenID Connect requires. With
    /// RequestEmail set, "profile" becomes "openid profile email" and an empty setting becomes
    /// "openid email".
    /// </summary>
    private static string Scopes(string configured, SignInConfiguration c)
    {
        var scopes = configured.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (!scopes.Contains("openid"))
        {
            scopes.Insert(0, "openid");
        }
        if (c.RequestEmail && !scopes.Contains("email"))
        {
            scopes.Add("email");
        }
        return string.Join(' ', scopes);
    }

    private async Task<(SignInOutcome Outcome, string? Token)> RunAsync(Request r, CancellationToken cancel)
    {
        try
        {
            using var listener = new LoopbackRedirectListener();
            // The client library relies on PKCE alone; a nonce of our own binds the ID token to this sign-in too.
            string nonce = Duende.IdentityModel.CryptoRandom.CreateUniqueId(32);
            var options = new OidcClientOptions
            {
                Authority = r.Issuer,
                ClientId = r.ClientId,
                Scope = r.Scopes,
                RedirectUri = listener.RedirectUri,
                LoadProfile = false,
                IdentityTokenValidator = new JwtIdentityTokenValidator(nonce),
                DisablePushedAuthorization = true,
            };
            options.Policy.RequireIdentityTokenSignature = true;
            options.Policy.Discovery.RequireHttps = true;
            options.Policy.Discovery.AllowHttpOnLoopback = true;
            var client = new OidcClient(options);
            var state = await client.PrepareLoginAsync(new Duende.IdentityModel.Client.Parameters { { "nonce", nonce } }, cancel).ConfigureAwait(false);
            if (state.IsError)
            {
                return (SignInOutcome.Failed(SignInStatus.NetworkError, "the provider could not be reached: " + state.Error), null);
            }
            if (!_browser.Open(state.StartUrl))
            {
                return (SignInOutcome.Failed(SignInStatus.InternalError, "the browser could not be opened"), null);
            }
            using var redirect = await listener.WaitForRedirectAsync(state.State, cancel).ConfigureAwait(false);
            var ended = await ProcessAsync(client, state, redirect.Query, r, cancel).ConfigureAwait(false);
            await redirect.AnswerAsync(ended.Outcome.Kind == SignInOutcomeKind.Succeeded, ended.Outcome.Message).ConfigureAwait(false);
            return ended;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return (SignInOutcome.Cancelled(), null);
        }
        catch (HttpRequestException e)
        {
            return (SignInOutcome.Failed(SignInStatus.NetworkError, "the provider could not be reached: " + e.Message, e), null);
        }
        catch (Exception e)
        {
            return (SignInOutcome.Failed(SignInStatus.InternalError, "sign-in failed: " + e.Message, e), null);
        }
    }

    private static async Task<(SignInOutcome Outcome, string? Token)> ProcessAsync(OidcClient client, AuthorizeState state, string query, Request r, CancellationToken cancel)
    {
        var result = await client.ProcessResponseAsync(query, state, cancellationToken: cancel).ConfigureAwait(false);
        if (result.IsError)
        {
            bool refused = query.Contains("error=", StringComparison.Ordinal) || result.TokenResponse?.IsError == true;
            return (SignInOutcome.Failed(refused ? SignInStatus.ProviderError : SignInStatus.InvalidResponse, result.Error + Describe(result.ErrorDescription)), null);
        }
        var user = result.User;
        string id = Claim(user, "sub");
        string email = Claim(user, "email");
        string name = Claim(user, "name");
        if (name.Length == 0)
        {
            name = Claim(user, "preferred_username");
        }
        // The game server keys progress by the e-mail address and, when it checks tokens, accepts only a
        // verified one: an account without one would look signed in and never sync.
        if (email.Trim().Length == 0)
        {
            return (SignInOutcome.Failed(SignInStatus.NoUsableEmail, "the account gives no e-mail address"), null);
        }
        if (string.Equals(Claim(user, "email_verified"), "false", StringComparison.OrdinalIgnoreCase))
        {
            return (SignInOutcome.Failed(SignInStatus.NoUsableEmail, "the account's e-mail address is not verified"), null);
        }
        return (SignInOutcome.Succeeded(id, name, email, Absolute(Claim(user, r.PictureClaim), r.Issuer)), result.IdentityToken);
    }

    private static string Describe(string? description) => string.IsNullOrEmpty(description) ? "" : " (" + description + ")";

    private static string Claim(ClaimsPrincipal? user, string type) =>
        type.Length == 0 ? "" : user?.FindFirst(type)?.Value ?? "";

    /// <summary>The picture address in its absolute form: a relative one is read against the issuer; anything else is dropped.</summary>
    internal static string Absolute(string picture, string issuer)
    {
        if (picture.Length == 0)
        {
            return "";
        }
        // On Unix "/a.png" parses as an absolute file address; it is a path on the issuer's host here.
        if (!picture.StartsWith('/') && Uri.TryCreate(picture, UriKind.Absolute, out var abs))
        {
            // An absolute address with another scheme, such as "ftp" or "data", gives an empty
            // string.
            return abs.Scheme is "http" or "https" ? abs.AbsoluteUri : "";
        }
        // The added slash keeps the issuer's last path segment: under "/realm", "pic/a.png"
        // resolves to "/realm/pic/a.png", while "/a.png" starts from the host's root.
        return Uri.TryCreate(issuer.TrimEnd('/') + "/", UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, picture, out var rel) ? rel.AbsoluteUri : "";
    }

    private sealed record Request(string Issuer, string ClientId, string Scopes, string PictureClaim);
}
