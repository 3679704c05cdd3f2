namespace Cadenzo.Platform;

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
