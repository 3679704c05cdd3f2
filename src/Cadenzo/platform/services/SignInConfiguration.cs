namespace Cadenzo.Platform;

/// <summary>What a widget asks of the sign-in: its client id, an ID token, the e-mail address.</summary>
public sealed record SignInConfiguration(string WebClientId, bool RequestIdToken = true, bool RequestEmail = true, bool UseGameSignIn = false);
