namespace Cadenzo.Platform;

/// <summary>
/// How a sign-in ended. A success carries the account (user id, display name, e-mail, absolute picture
/// address); a failure a status code and a message. Tokens are never part of it.
/// </summary>
public sealed class SignInOutcome
{
    public SignInOutcomeKind Kind { get; private init; }

    public int Status { get; private init; }

    public string Message { get; private init; } = "";

    /// <summary>The error behind a failure, when there was one.</summary>
    public Exception? Error { get; private init; }

    public string UserId { get; private init; } = "";

    public string DisplayName { get; private init; } = "";

    public string Email { get; private init; } = "";

    public string ImageUrl { get; private init; } = "";

    public static SignInOutcome Failed(int status, string message, Exception? error = null) =>
        new() { Kind = SignInOutcomeKind.Failed, Status = status, Message = message, Error = error };

    public static SignInOutcome Cancelled() => new() { Kind = SignInOutcomeKind.Cancelled };

    public static SignInOutcome Succeeded(string userId, string displayName, string email, string imageUrl) =>
        new() { Kind = SignInOutcomeKind.Succeeded, UserId = userId, DisplayName = displayName, Email = email, ImageUrl = imageUrl };
}
