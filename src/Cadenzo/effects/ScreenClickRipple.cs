namespace Cadenzo;

/// <summary>Full-screen touch ripple. Only its entry point exists so far; notes call it when it is there.</summary>
public class ScreenClickRipple : Component
{
    private static ScreenClickRipple? _instance;

    public static ScreenClickRipple? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake() => _instance = this;

    /// <summary>Starts a wave at a screen position (pixels); a double-tap wave for pair notes.</summary>
    public virtual void OnDisplayWave(Vector3 position, bool isDoubleTap)
    {
    }
}
