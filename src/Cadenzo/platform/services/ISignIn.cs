namespace Cadenzo.Platform;

/// <summary>
/// The identity provider's interactive sign-in: one process-wide configuration, one sign-in at a time,
/// and one outcome (failed, cancelled or succeeded) delivered on the main thread.
/// </summary>
public interface ISignIn
{
    /// <summary>The configuration in force; null until a widget installs one.</summary>
    SignInConfiguration? Configuration { get; set; }

    /// <summary>False when no issuer is configured: starting a sign-in then fails at once.</summary>
    bool IsAvailable { get; }

    /// <summary>True from <see cref="SignIn"/> until its outcome has been delivered.</summary>
    bool InProgress { get; }

    /// <summary>Starts a sign-in with the configuration in force; the outcome goes to <paramref name="done"/> on the main thread.</summary>
    void SignIn(Action<SignInOutcome> done);

    /// <summary>The player gave up: the sign-in in progress ends as cancelled.</summary>
    void Cancel();

    /// <summary>The ID token of the latest successful sign-in when it was for this e-mail address; kept in memory only.</summary>
    string? TokenFor(string email);
}
