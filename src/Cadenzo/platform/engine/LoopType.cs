/*
 * Two loop modes; a field left unset holds Restart, value zero.
 */
namespace Cadenzo.Platform;

public enum LoopType
{
    Restart,
    Yoyo,
}
