namespace Cadenzo.DevOidc;

/// <summary>What the provider gets wrong on purpose, so a client's checks can be seen to refuse it.</summary>
public enum ProviderFault
{
    None,
    WrongState,
    WrongNonce,
    Expired,
    OtherKey,
    WrongAudience,
    AccessDenied,
}
