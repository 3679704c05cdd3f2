using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Cadenzo.Server;

/// <summary>
/// The verifying mode: a request may act for an account only when it carries
/// "Authorization: Bearer ID_TOKEN" with a token of the configured issuer (signature by one of its
/// published keys, issuer, audience, lifetime) whose e-mail claim is that account's address.
/// The issuer's keys come from its discovery document and are refreshed by the configuration manager.
/// </summary>
public sealed class TokenAccountCheck : IAccountCheck
{
    private readonly ConfigurationManager<OpenIdConnectConfiguration> _configuration;
    private readonly List<string> _audiences;
    private readonly ILogger _log;
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public TokenAccountCheck(string issuer, IEnumerable<string> audiences, ILogger log)
    {
        Issuer = issuer.Trim().TrimEnd('/');
        _audiences = audiences.Where(a => !string.IsNullOrWhiteSpace(a)).ToList();
        _log = log;
        bool loopback = Uri.TryCreate(Issuer, UriKind.Absolute, out var uri) && uri.IsLoopback;
        _configuration = new ConfigurationManager<OpenIdConnectConfiguration>(
            Issuer + "/.well-known/openid-configuration",
            new OpenIdConnectConfigurationRetriever(),
            new HttpDocumentRetriever { RequireHttps = !loopback });
    }

    public string Issuer { get; }

    public async Task<bool> MayActForAsync(HttpContext context, string email) =>
        email.Length > 0 && string.Equals(await ProvenEmailAsync(context).ConfigureAwait(false), email, StringComparison.OrdinalIgnoreCase);

    /// <summary>The token's own account; the address the request names does not count.</summary>
    public Task<string?> AskingAccountAsync(HttpContext context, string? claimed) => ProvenEmailAsync(context);

    /// <summary>The e-mail address a valid token proves (not one marked unverified), or null.</summary>
    private async Task<string?> ProvenEmailAsync(HttpContext context)
    {
        string header = context.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string token = header.Substring(prefix.Length).Trim();
        OpenIdConnectConfiguration discovered;
        try
        {
            discovered = await _configuration.GetConfigurationAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogWarning("the sign-in issuer's discovery document could not be read: {Reason}", e.Message);
            return null;
        }
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = discovered.Issuer.Length > 0 ? discovered.Issuer : Issuer,
            ValidateAudience = _audiences.Count > 0,
            ValidAudiences = _audiences,
            IssuerSigningKeys = discovered.SigningKeys,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            ClockSkew = TimeSpan.FromMinutes(1),
        };
        var result = await _handler.ValidateTokenAsync(token, parameters).ConfigureAwait(false);
        if (!result.IsValid)
        {
            // The reason's type only: the token itself is never logged.
            _log.LogInformation("refused a sign-in token: {Reason}", result.Exception?.GetType().Name ?? "invalid");
            return null;
        }
        string claimed = result.Claims.TryGetValue("email", out var value) ? value?.ToString() ?? "" : "";
        bool verified = !result.Claims.TryGetValue("email_verified", out var v) || !string.Equals(v?.ToString(), "false", StringComparison.OrdinalIgnoreCase);
        return verified && claimed.Length > 0 ? claimed : null;
    }
}
