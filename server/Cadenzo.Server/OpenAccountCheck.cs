namespace Cadenzo.Server;

/// <summary>Every request may act for any account: the protocol's own level of trust.</summary>
public sealed class OpenAccountCheck : IAccountCheck
{
    public Task<bool> MayActForAsync(HttpContext context, string email) => Task.FromResult(true);
}
