namespace Cadenzo;

/// <summary>A key held for <see cref="HoldSeconds"/> fires once; letting go earlier empties the fill.</summary>
public sealed class HoldToRetry
{
    public const float HoldSeconds = 0.5f;

    private float _held;
    private bool _fired;

    /// <summary>How full the indicator is, 0 to 1.</summary>
    public float Fill => Math.Min(1, _held / HoldSeconds);

    /// <summary>Steps the hold; true on the one step it completes.</summary>
    public bool Step(bool down, float dt)
    {
        if (!down)
        {
            _held = 0;
            _fired = false;
            return false;
        }
        if (_fired)
        {
            return false;
        }
        _held += dt;
        if (_held >= HoldSeconds)
        {
            _fired = true;
            return true;
        }
        return false;
    }
}
