namespace Cadenzo.Platform;

/// <summary>Status codes of a failed sign-in.</summary>
public static class SignInStatus
{
    /// <summary>No issuer or client id is configured.</summary>
    public const int NotConfigured = 10;

    /// <summary>The provider could not be reached, or a sign-in is already running.</summary>
    public const int NetworkError = 7;

    /// <summary>The provider refused (an error in the redirect or at the token endpoint).</summary>
    public const int ProviderError = 13;

    /// <summary>The answer failed a check: state, nonce, signature, issuer, audience or expiry.</summary>
    public const int InvalidResponse = 16;

    /// <summary>The account gives no e-mail address, or one it marks as not verified.</summary>
    public const int NoUsableEmail = 17;

    /// <summary>Anything else.</summary>
    public const int InternalError = 8;
}
