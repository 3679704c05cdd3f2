/*
 * Validates an ID token in two stages and turns the outcome into the sign-in client's result type.
 * ValidateAsync converts the discovered keys with ToKey, lets the token library check signature,
 * issuer, audience and lifetime, then compares the nonce itself. Refusals detected here come back
 * as a result with Error set. Each instance holds one nonce, so it belongs to a single sign-in.
 */
using System.Security.Claims;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Cadenzo.Platform;

/// <summary>
/// Checks an ID token against the provider's discovered keys: signature (one of the allowed algorithms),
/// issuer, audience (the client id), lifetime and the nonce this sign-in sent. The sign-in client
/// checks the state itself.
/// </summary>
internal sealed class JwtIdentityTokenValidator : IIdentityTokenValidator
{
    private readonly string _nonce;

    public JwtIdentityTokenValidator(string nonce)
    {
        _nonce = nonce;
    }

    public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
    {
        var info = options.ProviderInformation;
        // Missing provider information, key set or key list all become an empty list, so the check
        // below covers them, and info is non-null past it.
        var keys = info?.KeySet?.Keys?.Select(ToKey).ToList() ?? new List<SecurityKey>();
        if (keys.Count == 0)
        {
            return new IdentityTokenValidationResult { Error = "the provider published no signing keys" };
        }
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = info!.IssuerName,
            ValidAudience = options.ClientId,
            IssuerSigningKeys = keys,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            ClockSkew = options.ClockSkew,
            ValidAlgorithms = options.Policy.ValidSignatureAlgorithms.Count > 0 ? options.Policy.ValidSignatureAlgorithms : null,
            NameClaimType = "name",
            RoleClaimType = "role",
        };
        // Claims keep the names they have in the token, which the "name" and "role" settings above
        // rely on.
        var handler = new JsonWebTokenHandler { MapInboundClaims = false };
        var result = await handler.ValidateTokenAsync(identityToken, parameters).ConfigureAwait(false);
        if (!result.IsValid)
        {
            // Only the exception's type name goes into the error, not its message.
            return new IdentityTokenValidationResult { Error = "the identity token was refused: " + (result.Exception?.GetType().Name ?? "invalid") };
        }
        string nonce = result.Claims.TryGetValue("nonce", out var n) ? n?.ToString() ?? "" : "";
        // A missing nonce claim was read as "" above; refusing an empty _nonce keeps those two
        // from matching.
        if (_nonce.Length == 0 || !string.Equals(nonce, _nonce, StringComparison.Ordinal))
        {
            return new IdentityTokenValidationResult { Error = "the identity token carries another nonce" };
        }
        string algorithm = result.SecurityToken is JsonWebToken jwt ? jwt.Alg : "";
        return new IdentityTokenValidationResult { User = new ClaimsPrincipal(result.ClaimsIdentity), SignatureAlgorithm = algorithm };
    }

    /// <summary>
    /// Copies the public RSA (N, E) and elliptic-curve (Crv, X, Y) fields between two libraries'
    /// key types.
    /// </summary>
    private static SecurityKey ToKey(Duende.IdentityModel.Jwk.JsonWebKey k) => new Microsoft.IdentityModel.Tokens.JsonWebKey
    {
        Kty = k.Kty,
        Kid = k.Kid,
        Alg = k.Alg,
        Use = k.Use,
        N = k.N,
        E = k.E,
        Crv = k.Crv,
        X = k.X,
        Y = k.Y,
    };
}
