/*
 * Names the curve shapes that a caller can choose from.
 */
namespace Cadenzo.Platform;

/// <summary>Easing curves.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    InBack,
    InOutSine,
    OutCubic,
    OutElastic,
}
