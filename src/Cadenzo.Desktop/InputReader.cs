using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// Copies Raylib's input into the host's input frame, with the time of every press and release.
/// Raylib only learns about input when it polls (once a frame inside EndDrawing) and gives no event
/// times, so the reader polls again whenever the loop has a moment (before drawing, after presenting,
/// and about once a millisecond while it waits for the next frame); <see cref="InputPollDating"/> dates
/// each change between the two polls that saw it.
/// </summary>
internal sealed class InputReader
{
    private static readonly (Key Key, KeyboardKey Raylib)[] _keys = BuildKeyTable();

    private KeyboardKey _tap1 = KeyboardKey.Z;
    private KeyboardKey _tap2 = KeyboardKey.X;
    private int _bindingsVersion = -1;
    private readonly InputPollDating _dating = new();

    // The same figures over one scene's frames (the frame log's per-scene line).
    private readonly InputPollDating _sceneDating = new();

    // Keys pressed and released again between two polls; each counts as held for one frame.
    private readonly bool[] _tapped = new bool[512];
    private readonly List<char> _chars = new();
    private float _wheel;

    // The tap keys follow the player's bindings (the settings' tap keys are their defaults).
    private void RefreshTapKeys()
    {
        if (_bindingsVersion == KeyBindings.Version)
        {
            return;
        }
        _bindingsVersion = KeyBindings.Version;
        _tap1 = RaylibKey(KeyBindings.Get(KeyAction.Tap1), KeyboardKey.Z);
        _tap2 = RaylibKey(KeyBindings.Get(KeyAction.Tap2), KeyboardKey.X);
    }

    private static KeyboardKey RaylibKey(Key key, KeyboardKey fallback)
    {
        foreach (var (k, rl) in _keys)
        {
            if (k == key)
            {
                return rl;
            }
        }
        return fallback;
    }

    /// <summary>Polls Raylib now and notes what changed since the last poll, and when.</summary>
    public void Sample()
    {
        RefreshTapKeys();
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
        double now = MonotonicClock.Seconds();

        bool touching = Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        Span<bool> held = stackalloc bool[InputFrame.MaxPointers];
        held[0] = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
        held[1] = Held(_tap1);
        held[2] = Held(_tap2);
        _dating.Poll(now, position, held);
        _sceneDating.Poll(now, position, held);
    }

    /// <summary>How closely presses were dated: the mean error of a press at a random moment, and the bound 99 % fall within.</summary>
    public string DescribePolling() => _dating.MeanErrorMs <= 0
        ? ""
        : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"; presses dated to {_dating.MeanErrorMs:0.00} ms on average, 99 % within {_dating.P99ErrorMs:0.0} ms");

    /// <summary>The polling figures since the last call (one scene's), started afresh.</summary>
    public string TakeScenePolling()
    {
        string figures = _sceneDating.MeanErrorMs <= 0
            ? ""
            : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"presses dated to {_sceneDating.MeanErrorMs:0.00} ms on average, 99 % within {_sceneDating.P99ErrorMs:0.0} ms");
        _sceneDating.ResetFigures();
        return figures;
    }

    /// <summary>Starts the polling figures afresh (after start-up, whose long frames say nothing about play).</summary>
    public void ResetPollingFigures() => _dating.ResetFigures();

    /// <summary>Polls once more and writes the frame's input.</summary>
    public void Read(InputFrame input)
    {
        Sample();
        _dating.WriteTo(input);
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
        // Ctrl+V types the clipboard's text into whatever field has the focus.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            foreach (char ch in Raylib.GetClipboardText_() ?? "")
            {
                if (!char.IsControl(ch))
                {
                    input.TypedChars.Add(ch);
                }
            }
        }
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
            (Key.Backquote, KeyboardKey.Grave),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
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
