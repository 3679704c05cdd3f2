namespace Cadenzo.Platform;

/// <summary>Keys the game reads. The backend maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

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

/// <summary>Input as game code sees it: states and the edges of this frame.</summary>
public static class Input
{
    private static readonly bool[] _held = new bool[InputFrame.MaxPointers];
    private static readonly bool[] _down = new bool[InputFrame.MaxPointers];
    private static readonly bool[] _up = new bool[InputFrame.MaxPointers];
    private static readonly HashSet<Key> _keysHeld = new();
    private static readonly HashSet<Key> _keysDown = new();
    private static readonly HashSet<Key> _keysUp = new();
    private static readonly List<char> _typed = new();

    /// <summary>Pointer position in screen pixels, y down.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static float Wheel { get; private set; }

    public static IReadOnlyList<char> TypedChars => _typed;

    public static bool AnyPointerHeld => _held[0] || _held[1] || _held[2];

    public static bool GetPointer(int id) => _held[id];

    public static bool GetPointerDown(int id) => _down[id];

    public static bool GetPointerUp(int id) => _up[id];

    public static bool GetKey(Key key) => _keysHeld.Contains(key);

    public static bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public static bool GetKeyUp(Key key) => _keysUp.Contains(key);

    internal static void Apply(InputFrame frame)
    {
        PointerPosition = frame.PointerPosition;
        for (int i = 0; i < InputFrame.MaxPointers; i++)
        {
            bool now = frame.PointerHeld[i];
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in frame.KeysHeld)
        {
            if (!_keysHeld.Contains(k))
            {
                _keysDown.Add(k);
            }
        }
        foreach (var k in _keysHeld)
        {
            if (!frame.KeysHeld.Contains(k))
            {
                _keysUp.Add(k);
            }
        }
        _keysHeld.Clear();
        foreach (var k in frame.KeysHeld)
        {
            _keysHeld.Add(k);
        }
        Wheel = frame.Wheel;
        _typed.Clear();
        _typed.AddRange(frame.TypedChars);
    }

    internal static void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        _keysHeld.Clear();
        _keysDown.Clear();
        _keysUp.Clear();
        _typed.Clear();
        Wheel = 0;
        PointerPosition = Vector2.Zero;
    }
}
