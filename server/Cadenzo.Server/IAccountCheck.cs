namespace Cadenzo.Server;

/// <summary>
/// Decides whether a request may act for the account it names. The protocol itself carries no
/// credential, so the default lets every request through; a sign-in check (for example of a bearer
/// token in the Authorization header) registers its own implementation.
/// </summary>
public interface IAccountCheck
{
    Task<bool> MayActForAsync(HttpContext context, string email);
}
