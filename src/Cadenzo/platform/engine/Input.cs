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
    private static readonly double[] _edgeTime = new double[InputFrame.MaxPointers];
    private static double _movedTime;
    private static Func<double> _clock = MonotonicClock.Seconds;

    /// <summary>Pointer position in screen pixels, y down.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static float Wheel { get; private set; }

    public static IReadOnlyList<char> TypedChars => _typed;

    public static bool AnyPointerHeld => _held[0] || _held[1] || _held[2];

    public static bool GetPointer(int id) => _held[id];

    public static bool GetPointerDown(int id) => _down[id];

    public static bool GetPointerUp(int id) => _up[id];

    /// <summary>
    /// How long ago the input being handled happened, in seconds: set while a pointer event is
    /// dispatched (from when the backend saw the change), 0 otherwise. Code that presses on its own
    /// behalf (autoplay) sets it for the press it makes and puts it back to 0.
    /// </summary>
    public static double EventAgeSeconds { get; set; }

    /// <summary>Seconds since a pointer's held state changed (its press or release).</summary>
    public static double PointerEdgeAge(int id) => Math.Max(0, _clock() - _edgeTime[id]);

    /// <summary>Seconds since the pointer reached its position in this frame (from the frame's start when it did not move).</summary>
    public static double PointerMoveAge => Math.Max(0, _clock() - _movedTime);

    public static bool GetKey(Key key) => _keysHeld.Contains(key);

    public static bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public static bool GetKeyUp(Key key) => _keysUp.Contains(key);

    internal static void Apply(InputFrame frame, Func<double> clock)
    {
        _clock = clock;
        double at = clock();
        // A pointer that did not move this frame "enters" what moved under it as the frame starts.
        _movedTime = frame.PointerPosition != PointerPosition ? Stamp(frame.PointerMovedTime, at) : at;
        PointerPosition = frame.PointerPosition;
        for (int i = 0; i < InputFrame.MaxPointers; i++)
        {
            bool now = frame.PointerHeld[i];
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
            if (_down[i] || _up[i])
            {
                _edgeTime[i] = Stamp(frame.PointerEdgeTime[i], at);
            }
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

    // A change no later than now; unknown times are now.
    private static double Stamp(double t, double now) => double.IsNaN(t) ? now : Math.Min(t, now);

    internal static void Reset()
    {
        Array.Clear(_edgeTime);
        _movedTime = 0;
        EventAgeSeconds = 0;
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
