namespace Cadenzo.Server;

/// <summary>
/// Decides whether a request may act for the account it names. The protocol itself carries no
/// credential, so the default lets every request through; a sign-in check (for example of a bearer
/// token in the Authorization header) registers its own implementation.
/// </summary>
public interface IAccountCheck
{
    Task<bool> MayActForAsync(HttpContext context, string email);

    /// <summary>
    /// The account whose own place a public read (a leaderboard) also shows: by default the address the
    /// request names when it may act for it; a check that proves accounts answers the proven one.
    /// </summary>
    async Task<string?> AskingAccountAsync(HttpContext context, string? claimed) =>
        !string.IsNullOrEmpty(claimed) && await MayActForAsync(context, claimed).ConfigureAwait(false) ? claimed : null;
}
