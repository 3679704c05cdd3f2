/*
 * Runs one sign-in at a time and reports how it ended to a callback through the main-thread queue.
 * SignIn checks the configuration, copies what it needs into a Request and starts RunAsync on a
 * worker, which turns each ending, exceptions included, into an outcome and an optional token. A
 * continuation then posts the closing step, which updates the shared fields and calls the
 * callback. TokenFor answers from what the last success stored. Configuration must be set before
 * SignIn, and the fields have no lock, so calls belong on the thread that drains the queue.
 */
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

    private CancellationTokenSource? _cancel;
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
        // The flag drops in the posted step, not when RunAsync ends, so a call made before the
        // queue is drained is still refused.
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
        // One source serves both Cancel and the timeout, so both end as Cancelled. A setting of 0
        // or -5 becomes 1 second.
        var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, settings.SignInTimeoutSeconds)));
        _cancel = cancel;
        var request = new Request(settings.SignInIssuer.Trim(), configuration.WebClientId.Trim(), Scopes(settings.SignInScopes, configuration), settings.SignInPictureClaim);
        // The token goes to RunAsync but not to Task.Run, so RunAsync always starts and reports a
        // cancellation itself.
        Task.Run(() => RunAsync(request, cancel.Token)).ContinueWith(
            t =>
            {
                var (outcome, token) = t.IsCompletedSuccessfully ? t.Result : (SignInOutcome.Failed(SignInStatus.InternalError, "sign-in failed", t.Exception?.InnerException), null);
                _mainThread.Post(() =>
                {
                    // State is reset before done runs, so the callback may start another sign-in.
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
            // The request must carry the same nonce the validator was given, or the returned ID
            // token would not match.
            var state = await client.PrepareLoginAsync(new Duende.IdentityModel.Client.Parameters { { "nonce", nonce } }, cancel).ConfigureAwait(false);
            if (state.IsError)
            {
                return (SignInOutcome.Failed(SignInStatus.NetworkError, "the provider could not be reached: " + state.Error), null);
            }
            if (!_browser.Open(state.StartUrl))
            {
                return (SignInOutcome.Failed(SignInStatus.InternalError, "the browser could not be opened"), null);
            }
            string query = await listener.WaitForRedirectAsync(cancel).ConfigureAwait(false);
            var result = await client.ProcessResponseAsync(query, state, cancellationToken: cancel).ConfigureAwait(false);
            if (result.IsError)
            {
                // An error in the redirect, such as "error=access_denied", or from the token
                // endpoint counts as the provider's refusal; other errors mean the response failed
                // a check.
                bool refused = query.Contains("error=", StringComparison.Ordinal) || result.TokenResponse?.IsError == true;
                return (SignInOutcome.Failed(refused ? SignInStatus.ProviderError : SignInStatus.InvalidResponse, result.Error + Describe(result.ErrorDescription)), null);
            }
            // LoadProfile is off, so no user-info request adds claims here; a missing claim
            // becomes an empty string.
            var user = result.User;
            string id = Claim(user, "sub");
            string email = Claim(user, "email");
            string name = Claim(user, "name");
            if (name.Length == 0)
            {
                name = Claim(user, "preferred_username");
            }
            return (SignInOutcome.Succeeded(id, name, email, Absolute(Claim(user, r.PictureClaim), r.Issuer)), result.IdentityToken);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Reached only when this attempt's own token fired; a cancellation from elsewhere
            // falls to the last handler as InternalError.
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
