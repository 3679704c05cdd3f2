namespace Cadenzo.Platform;

/// <summary>
/// What the backend reports for one frame: the pointer position in screen pixels (y down),
/// which pointers are pressed (0 = mouse button or touch, 1 and 2 = the two tap keys), keys held,
/// wheel movement and typed characters. A backend that knows when a change happened (on the host's
/// <see cref="GameHost.InputClock"/>) writes it in the time fields; NaN means "as the frame starts".
/// </summary>
public sealed class InputFrame
{
    public const int MaxPointers = 3;

    public Vector2 PointerPosition;
    public readonly bool[] PointerHeld = new bool[MaxPointers];
    public readonly HashSet<Key> KeysHeld = new();
    public float Wheel;
    public readonly List<char> TypedChars = new();

    /// <summary>When each pointer's held state last changed (seconds on the input clock).</summary>
    public readonly double[] PointerEdgeTime = { double.NaN, double.NaN, double.NaN };

    /// <summary>When the pointer reached its position (seconds on the input clock).</summary>
    public double PointerMovedTime = double.NaN;

    public void ClearTransient()
    {
        Wheel = 0;
        TypedChars.Clear();
        Array.Fill(PointerEdgeTime, double.NaN);
        PointerMovedTime = double.NaN;
    }
}
