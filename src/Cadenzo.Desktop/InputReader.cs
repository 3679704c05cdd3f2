using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// Copies Raylib's input into the host's input frame, with the time of every press and release.
/// Raylib only learns about input when it polls (once a frame inside EndDrawing) and gives no event
/// times, so the reader polls again whenever the loop has a moment (before drawing, after presenting,
/// and about once a millisecond while it waits for the next frame) and dates each change at the middle
/// of the interval between the two polls that saw it. A press and release between two frames still
/// reach the game, one frame each, each with its own time.
/// </summary>
internal sealed class InputReader
{
    private const int Pointers = InputFrame.MaxPointers;

    private static readonly (Key Key, KeyboardKey Raylib)[] _keys = BuildKeyTable();

    private readonly KeyboardKey _tap1;
    private readonly KeyboardKey _tap2;

    // Keys pressed and released again between two polls; each counts as held for one frame.
    private readonly bool[] _tapped = new bool[512];

    // Per pointer: the state at the last poll, the state the last frame was given, and the changes
    // seen since then with their times.
    private readonly bool[] _seen = new bool[Pointers];
    private readonly bool[] _reported = new bool[Pointers];
    private readonly bool[] _pressed = new bool[Pointers];
    private readonly bool[] _released = new bool[Pointers];
    private readonly double[] _pressAt = new double[Pointers];
    private readonly double[] _releaseAt = new double[Pointers];
    private readonly List<char> _chars = new();
    private Vector2 _position;
    private double _movedAt = double.NaN;
    private double _lastPoll = double.NaN;
    private float _wheel;
    // Time between polls, in 0.25 ms bins weighted by their length: a press at a random moment falls
    // in a gap with a chance in proportion to its length, and is dated to within half of it.
    private readonly double[] _gapTime = new double[1000];
    private double _gapTotal;
    private double _gapSquares;

    public InputReader(GameSettings settings)
    {
        _tap1 = TapKey(settings.TapKey1, KeyboardKey.Z);
        _tap2 = TapKey(settings.TapKey2, KeyboardKey.X);
    }

    private static KeyboardKey TapKey(string name, KeyboardKey fallback)
    {
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key))
        {
            foreach (var (k, rl) in _keys)
            {
                if (k == key)
                {
                    return rl;
                }
            }
        }
        Log.Warn("tap key \"" + name + "\" is not a key the game knows; using " + fallback);
        return fallback;
    }

    /// <summary>Polls Raylib now and notes what changed since the last poll, and when.</summary>
    public void Sample()
    {
        double now = MonotonicClock.Seconds();
        // What the last poll queued (keys, characters, wheel) goes before the next poll clears it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < _tapped.Length && !Raylib.IsKeyDown((KeyboardKey)k))
            {
                _tapped[k] = true;
            }
        }
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            AddChar(cp);
        }
        _wheel += Raylib.GetMouseWheelMove();
        Raylib.PollInputEvents();

        double at = now;
        if (!double.IsNaN(_lastPoll))
        {
            double gap = now - _lastPoll;
            at = _lastPoll + (gap / 2);
            _gapTime[Math.Min(_gapTime.Length - 1, (int)(gap * 4000))] += gap;
            _gapTotal += gap;
            _gapSquares += gap * gap;
        }
        _lastPoll = now;
        bool touching = Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (position != _position)
        {
            _position = position;
            _movedAt = at;
        }
        Observe(0, Raylib.IsMouseButtonDown(MouseButton.Left) || touching, at);
        Observe(1, Held(_tap1), at);
        Observe(2, Held(_tap2), at);
    }

    private void Observe(int p, bool held, double at)
    {
        if (held == _seen[p])
        {
            return;
        }
        _seen[p] = held;
        if (held && !_pressed[p])
        {
            _pressed[p] = true;
            _pressAt[p] = at;
        }
        else if (!held)
        {
            _released[p] = true;
            _releaseAt[p] = at;
        }
    }

    /// <summary>Starts the polling figures afresh (after start-up, whose long frames say nothing about play).</summary>
    public void ResetPollingFigures()
    {
        Array.Clear(_gapTime);
        _gapTotal = 0;
        _gapSquares = 0;
    }

    /// <summary>How closely presses were dated: the mean error of a press at a random moment, and the error bound 99 % of them fall within.</summary>
    public string DescribePolling()
    {
        if (_gapTotal <= 0)
        {
            return "";
        }
        double seen = 0;
        int bin = 0;
        while (bin < _gapTime.Length - 1 && seen + _gapTime[bin] < 0.99 * _gapTotal)
        {
            seen += _gapTime[bin++];
        }
        double meanMs = _gapSquares / (4 * _gapTotal) * 1000;
        double p99Ms = (bin + 1) / 4.0 / 2;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"; presses dated to {meanMs:0.00} ms on average, 99 % within {p99Ms:0.0} ms");
    }

    /// <summary>Polls once more and writes the frame's input.</summary>
    public void Read(InputFrame input)
    {
        Sample();
        input.PointerPosition = _position;
        input.PointerMovedTime = _movedAt;
        _movedAt = double.NaN;
        for (int p = 0; p < Pointers; p++)
        {
            bool held = _reported[p];
            double edge = double.NaN;
            if (!_reported[p] && _pressed[p])
            {
                // A press, even one already let go: held this frame, released the next.
                held = true;
                edge = _pressAt[p];
                _pressed[p] = false;
            }
            else if (_reported[p] && _released[p])
            {
                held = false;
                edge = _releaseAt[p];
                _released[p] = false;
            }
            else if (!_reported[p])
            {
                _released[p] = false;
            }
            _reported[p] = held;
            input.PointerHeld[p] = held;
            input.PointerEdgeTime[p] = edge;
        }
        for (int i = 0; i < _keys.Length; i++)
        {
            var (key, rl) = _keys[i];
            if (Held(rl))
            {
                input.KeysHeld.Add(key);
            }
            else
            {
                input.KeysHeld.Remove(key);
            }
        }
        Array.Clear(_tapped);
        input.Wheel += _wheel;
        _wheel = 0;
        input.TypedChars.AddRange(_chars);
        _chars.Clear();
    }

    private void AddChar(int cp)
    {
        if (cp < 0x10000)
        {
            _chars.Add((char)cp);
        }
        else if (cp <= 0x10FFFF)
        {
            int v = cp - 0x10000;
            _chars.Add((char)(0xD800 + (v >> 10)));
            _chars.Add((char)(0xDC00 + (v & 0x3FF)));
        }
    }

    private bool Held(KeyboardKey k) => Raylib.IsKeyDown(k) || ((int)k < _tapped.Length && _tapped[(int)k]);

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
        };
        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        return list.ToArray();
    }
}
