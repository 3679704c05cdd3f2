namespace Cadenzo.Platform;

/// <summary>
/// What the backend reports for one frame: the pointer position in screen pixels (y down),
/// which pointers are pressed (0 = mouse button or touch, 1 and 2 = the two tap keys), keys held,
/// wheel movement and typed characters.
/// </summary>
public sealed class InputFrame
{
    public const int MaxPointers = 3;

    public Vector2 PointerPosition;
    public readonly bool[] PointerHeld = new bool[MaxPointers];
    public readonly HashSet<Key> KeysHeld = new();
    public float Wheel;
    public readonly List<char> TypedChars = new();

    public void ClearTransient()
    {
        Wheel = 0;
        TypedChars.Clear();
    }
}
