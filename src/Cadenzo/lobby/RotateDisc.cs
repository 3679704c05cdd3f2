/*
 * Turns two optional objects each frame by speed times elapsed time, so frame rate does not change
 * the pace.
 */
namespace Cadenzo;

/// <summary>Two slowly turning decorations.</summary>
public class RotateDisc : Component
{
    public const float CircleDegreesPerSecond = 20f;
    public const float GirlDegreesPerSecond = -15f;

    public GameObject? _circleRotate;
    public GameObject? _girlRotate;

    protected internal override void Update()
    {
        if (_circleRotate != null)
        {
            // At 20 degrees per second, a 0.1 s frame adds 2 degrees.
            _circleRotate.LocalRotation += CircleDegreesPerSecond * Time.DeltaTime;
        }
        if (_girlRotate != null)
        {
            _girlRotate.LocalRotation += GirlDegreesPerSecond * Time.DeltaTime;
        }
    }
}
