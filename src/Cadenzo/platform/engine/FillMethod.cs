/*
 * Selects one of three fill modes, with Horizontal as the zero default.
 */
namespace Cadenzo.Platform;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
