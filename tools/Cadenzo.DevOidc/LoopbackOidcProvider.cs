/*
 * Serves each request in its own task: the constructor binds a port and starts AcceptLoop, which
 * hands every context to Serve for routing by path. Authorize files a Grant under a random code,
 * and Token takes that grant out again, checks the form against it and calls IssueIdToken. Those
 * tasks share the grants, the counters and the settable properties; a property is read when a
 * request needs it, so a changed Fault or Email takes effect without a restart. Dispose ends the
 * loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Cadenzo.DevOidc;

/// <summary>
/// A small OpenID Connect provider on 127.0.0.1 at a free port, for tests and local runs: discovery,
/// keys, an authorization endpoint that signs the configured user in at once (a redirect with a code),
/// a token endpoint that checks the PKCE verifier and issues an RS256 ID token, and a picture.
/// </summary>
public sealed class LoopbackOidcProvider : IDisposable
{
    private readonly HttpListener _listener;
    private readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "dev-key-1" };
    /// <summary>
    /// Carries the same key id as the published key on purpose: a client looking the key up by id
    /// finds one, and must fail on the signature itself rather than on an unknown id.
    /// </summary>
    private readonly RsaSecurityKey _otherKey = new(RSA.Create(2048)) { KeyId = "dev-key-1" };
    /// <summary>
    /// Pending sign-ins by authorization code. Requests run in parallel, hence the concurrent
    /// dictionary; an entry leaves only when Token redeems its code.
    /// </summary>
    private readonly ConcurrentDictionary<string, Grant> _grants = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _authorizations;
    private int _tokens;

    public LoopbackOidcProvider(int port = 0)
    {
        // With port 0 a port is picked afresh on each try, up to six tries, because another
        // process can take it between FreePort releasing it and the listener starting. A port the
        // caller chose is tried once and its exception goes to the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = port != 0 ? port : FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5 && port == 0)
            {
                listener.Close();
            }
        }
        // Set before the loop starts, since a request for the picture can arrive as soon as
        // contexts are accepted.
        Picture = MakePicture();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT" (no trailing slash), as the ID tokens' issuer.</summary>
    public string Issuer => "http://127.0.0.1:" + Port;

    public string Subject { get; set; } = "dev-user-1";

    public string Name { get; set; } = "Robin Reed";

    public string Email { get; set; } = "robin@example.com";

    /// <summary>The picture claim; by default the provider's own /picture.png, and left out when empty.</summary>
    public string? PictureUrl { get; set; }

    /// <summary>The email_verified claim; null leaves it out.</summary>
    public bool? EmailVerified { get; set; } = true;

    public ProviderFault Fault { get; set; }

    /// <summary>A PNG picture served at /picture.png.</summary>
    public byte[] Picture { get; }

    /// <summary>
    /// Counts every request to /authorize, including those then refused with 400.
    /// </summary>
    public int Authorizations => _authorizations;

    /// <summary>
    /// Counts codes exchanged at /token only; a direct call to IssueIdToken does not raise it.
    /// </summary>
    public int TokensIssued => _tokens;

    /// <summary>Client ids seen at the authorization endpoint, in order.</summary>
    public ConcurrentQueue<string> ClientIds { get; } = new();

    /// <summary>An ID token for the configured user, signed by the published key (or another one).</summary>
    public string IssueIdToken(string audience, string? nonce = null, string? email = null, TimeSpan? lifetime = null, bool otherKey = false)
    {
        var now = DateTime.UtcNow;
        // Null means thirty minutes. A negative value is allowed and gives a token that has
        // already expired.
        var life = lifetime ?? TimeSpan.FromMinutes(30);
        var claims = new Dictionary<string, object> { ["sub"] = Subject, ["name"] = Name };
        // An empty e-mail address or picture is a provider that gives none: the claim is left out.
        string address = email ?? Email;
        // The argument wins over the Email property, and only null falls back to it: passing an
        // empty string drops the claim even when Email is set.
        if (address.Length > 0)
        {
            claims["email"] = address;
        }
        if (EmailVerified is bool verified)
        {
            claims["email_verified"] = verified;
        }
        string picture = PictureUrl ?? Issuer + "/picture.png";
        if (picture.Length > 0)
        {
            claims["picture"] = picture;
        }
        // Only null leaves the claim out; an empty string is still written.
        if (nonce != null)
        {
            claims["nonce"] = nonce;
        }
        // A negative lifetime shifts the start back as well, so the token keeps a valid order of
        // times. With -10 minutes it is issued and valid from 15 minutes ago and expired 10
        // minutes ago; without the shift it would start after its own end.
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Claims = claims,
            IssuedAt = life < TimeSpan.Zero ? now + life - TimeSpan.FromMinutes(5) : now,
            NotBefore = life < TimeSpan.Zero ? now + life - TimeSpan.FromMinutes(5) : now,
            Expires = now + life,
            SigningCredentials = new SigningCredentials(otherKey ? _otherKey : _key, SecurityAlgorithms.RsaSha256),
        };
        return new JsonWebTokenHandler().CreateToken(descriptor);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                // Closing the listener makes this pending call throw, which is how Dispose wakes
                // the loop. The first catch treats any exception as the end once stopping; the
                // second skips a single failed accept and keeps serving.
                ctx = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                continue;
            }
            // Not awaited, so a slow client does not hold up the next request. Handlers can
            // therefore overlap, and shared state has to stand that.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            // AbsolutePath leaves the query out, so /authorize matches whatever parameters follow
            // it.
            string path = ctx.Request.Url?.AbsolutePath ?? "/";
            switch (path)
            {
                case "/.well-known/openid-configuration":
                    await Json(ctx, Discovery()).ConfigureAwait(false);
                    break;
                case "/jwks":
                    await Json(ctx, Keys()).ConfigureAwait(false);
                    break;
                case "/authorize":
                    Authorize(ctx);
                    break;
                case "/token":
                    await Token(ctx).ConfigureAwait(false);
                    break;
                case "/picture.png":
                    ctx.Response.ContentType = "image/png";
                    await Write(ctx, Picture).ConfigureAwait(false);
                    break;
                default:
                    ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    private object Discovery() => new Dictionary<string, object>
    {
        ["issuer"] = Issuer,
        ["authorization_endpoint"] = Issuer + "/authorize",
        ["token_endpoint"] = Issuer + "/token",
        ["jwks_uri"] = Issuer + "/jwks",
        ["response_types_supported"] = new[] { "code" },
        ["subject_types_supported"] = new[] { "public" },
        ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        ["code_challenge_methods_supported"] = new[] { "S256" },
        ["scopes_supported"] = new[] { "openid", "profile", "email" },
        ["grant_types_supported"] = new[] { "authorization_code" },
    };

    private object Keys()
    {
        // False exports the public half only. Just this key is published, so a token signed with
        // the other key cannot be verified from /jwks.
        var p = _key.Rsa.ExportParameters(false);
        return new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = _key.KeyId, n = Base64UrlEncoder.Encode(p.Modulus), e = Base64UrlEncoder.Encode(p.Exponent) } } };
    }

    private void Authorize(HttpListenerContext ctx)
    {
        // Counted and queued before the checks below, so a test can also see requests that are
        // refused.
        Interlocked.Increment(ref _authorizations);
        var q = ctx.Request.QueryString;
        string redirect = q["redirect_uri"] ?? "";
        string state = q["state"] ?? "";
        string clientId = q["client_id"] ?? "";
        ClientIds.Enqueue(clientId);
        if (!redirect.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) || q["response_type"] != "code" || q["code_challenge_method"] != "S256")
        {
            ctx.Response.StatusCode = 400;
            ctx.Response.Close();
            return;
        }
        string target;
        if (Fault == ProviderFault.AccessDenied)
        {
            // The query is appended with a question mark, here and below, so the redirect address
            // must not bring a query of its own. No grant is stored on this path.
            target = redirect + "?error=access_denied&error_description=" + Uri.EscapeDataString("the user said no") + "&state=" + Uri.EscapeDataString(state);
        }
        else
        {
            string code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            // Stored before the redirect is sent, because the client may redeem the code at once.
            // Missing parameters are kept as empty strings.
            _grants[code] = new Grant(clientId, redirect, q["code_challenge"] ?? "", q["nonce"] ?? "");
            // Only the returned state is altered, "abc" becoming "not-abc"; the code stays
            // redeemable, so it is the client's state check that has to stop the sign-in.
            string sentState = Fault == ProviderFault.WrongState ? "not-" + state : state;
            target = redirect + "?code=" + code + "&state=" + Uri.EscapeDataString(sentState) + "&iss=" + Uri.EscapeDataString(Issuer);
        }
        ctx.Response.StatusCode = 302;
        ctx.Response.RedirectLocation = target;
        ctx.Response.Close();
    }

    private async Task Token(HttpListenerContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
        var form = ParseForm(await reader.ReadToEndAsync().ConfigureAwait(false));
        string code = form.GetValueOrDefault("code", "");
        // TryRemove comes first and takes the code out even if a later check fails, so a code
        // works for one attempt only. The short circuit also ensures that grant is set when the
        // remaining conditions read it.
        if (!_grants.TryRemove(code, out var grant) || form.GetValueOrDefault("grant_type") != "authorization_code" ||
            form.GetValueOrDefault("redirect_uri") != grant.RedirectUri || form.GetValueOrDefault("client_id") != grant.ClientId ||
            Challenge(form.GetValueOrDefault("code_verifier", "")) != grant.Challenge)
        {
            ctx.Response.StatusCode = 400;
            await Json(ctx, new { error = "invalid_grant" }).ConfigureAwait(false);
            return;
        }
        Interlocked.Increment(ref _tokens);
        // Each fault spoils one property of an otherwise normal token, so a refusal points to one
        // check in the client. The expired case asks for minus ten minutes, beyond a clock
        // tolerance of a few minutes.
        string audience = Fault == ProviderFault.WrongAudience ? "someone-else" : grant.ClientId;
        string nonce = Fault == ProviderFault.WrongNonce ? "not-" + grant.Nonce : grant.Nonce;
        string idToken = IssueIdToken(audience, nonce, lifetime: Fault == ProviderFault.Expired ? TimeSpan.FromMinutes(-10) : null, otherKey: Fault == ProviderFault.OtherKey);
        // The access token is random and not kept, so nothing here can look it up later. The 1800
        // seconds equal the default thirty-minute life of the ID token.
        await Json(ctx, new { access_token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), token_type = "Bearer", expires_in = 1800, id_token = idToken }).ConfigureAwait(false);
    }

    /// <summary>
    /// The S256 transform of PKCE: SHA-256 over the verifier's ASCII bytes, in base64url without
    /// padding. The result must equal the challenge sent to /authorize character for character.
    /// </summary>
    private static string Challenge(string verifier) =>
        Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>
    /// Splits before decoding, so an escaped separator stays in its value: "a=b%26c" gives a the
    /// value "b&amp;c". A name without an equals sign gets an empty value, and the last of several
    /// equal names wins.
    /// </summary>
    private static Dictionary<string, string> ParseForm(string body)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string k = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
            string v = eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]);
            result[k] = v;
        }
        return result;
    }

    /// <summary>
    /// Leaves the status alone, so a caller that wants an error code sets it first, as Token does
    /// with 400.
    /// </summary>
    private static Task Json(HttpListenerContext ctx, object value)
    {
        ctx.Response.ContentType = "application/json";
        return Write(ctx, JsonSerializer.SerializeToUtf8Bytes(value));
    }

    private static async Task Write(HttpListenerContext ctx, byte[] body)
    {
        // The length has to be set before the first write, which sends the headers. Close then
        // completes the response.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        ctx.Response.Close();
    }

    /// <summary>A 96 x 96 picture: a warm gradient disc on teal, enough to see that it arrived.</summary>
    private static byte[] MakePicture()
    {
        const int size = 96;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = ((y * size) + x) * 4;
                float dx = x - 47.5f, dy = y - 40f;
                // The first part is a disc of radius 26 around (47.5, 40). The second is a shape
                // below row 70 that widens downwards, from a half-width of 31 at row 71 to 35.8 at
                // row 95.
                bool inside = (dx * dx) + (dy * dy) < 26 * 26 || (y > 70 && Math.Abs(dx) < 36 - ((96 - y) * 0.2f));
                rgba[i] = (byte)(inside ? 255 : 30);
                // Green rises with the row from 150 to at most 197, so the sum fits a byte.
                rgba[i + 1] = (byte)(inside ? 150 + (y / 2) : 190);
                rgba[i + 2] = (byte)(inside ? 60 : 180);
                rgba[i + 3] = 255;
            }
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static int FreePort()
    {
        // Binding to port 0 lets the system choose a free port. It is released again before the
        // return, so it is only likely, not certain, to be free when the caller binds it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel must come before Close: the accept loop then sees the exception from the closed
        // listener as a stop. The wait is limited to two seconds and covers the loop only, not
        // requests still being served.
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// What a code is bound to. Token compares the client id, redirect address and verifier hash
    /// with these values, and copies the nonce into the ID token.
    /// </summary>
    private sealed record Grant(string ClientId, string RedirectUri, string Challenge, string Nonce);
}
