/*
 * Names the three endings of a sign-in; Failed is the default.
 */
namespace Cadenzo.Platform;

public enum SignInOutcomeKind
{
    Failed,
    Cancelled,
    Succeeded,
}
