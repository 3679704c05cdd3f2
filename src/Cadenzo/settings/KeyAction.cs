namespace Cadenzo;

/// <summary>What a rebindable key does.</summary>
public enum KeyAction
{
    Tap1,
    Tap2,
    Pause,
    Retry,
    RetryAlt,
    Fullscreen,
    FpsOverlay,
}
