using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>Copies Raylib's input of this frame into the host's input frame.</summary>
internal sealed class InputReader
{
    private static readonly (Key Key, KeyboardKey Raylib)[] _keys = BuildKeyTable();

    private readonly KeyboardKey _tap1;
    private readonly KeyboardKey _tap2;

    // Keys pressed and released again between two polls; each counts as held for one frame.
    private readonly bool[] _tapped = new bool[512];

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

    public void Read(InputFrame input)
    {
        var mouse = Raylib.GetMousePosition();
        bool touching = Raylib.GetTouchPointCount() > 0;
        input.PointerPosition = touching ? Raylib.GetTouchPosition(0) : mouse;
        input.PointerHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < _tapped.Length && !Raylib.IsKeyDown((KeyboardKey)k))
            {
                _tapped[k] = true;
            }
        }
        input.PointerHeld[1] = Held(_tap1);
        input.PointerHeld[2] = Held(_tap2);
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
        input.Wheel += Raylib.GetMouseWheelMove();
        // Ctrl+V types the clipboard's text into whatever field has the focus.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            string clip = Raylib.GetClipboardText_() ?? "";
            foreach (char ch in clip)
            {
                if (!char.IsControl(ch))
                {
                    input.TypedChars.Add(ch);
                }
            }
        }
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                input.TypedChars.Add((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                input.TypedChars.Add((char)(0xD800 + (v >> 10)));
                input.TypedChars.Add((char)(0xDC00 + (v & 0x3FF)));
            }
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
