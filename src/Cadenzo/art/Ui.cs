namespace Cadenzo;

/// <summary>Builds UI objects for scene content: panels, images, texts and buttons on a canvas.</summary>
public static class Ui
{
    private static Sprite? _white;
    private static readonly Dictionary<(int, int, int), Sprite> _rounded = new();

    /// <summary>A plain white sprite; tinted by an image's colour it gives flat panels.</summary>
    public static Sprite White => _white ??= MakeWhite();

    private static Sprite MakeWhite()
    {
        var p = new Paint(4, 4);
        p.Clear(Color.White);
        return p.ToSprite("white");
    }

    /// <summary>A white rounded rectangle sprite (cached by size and radius).</summary>
    public static Sprite RoundedSprite(int w, int h, int radius)
    {
        if (_rounded.TryGetValue((w, h, radius), out var s))
        {
            return s;
        }
        var p = new Paint(w, h);
        p.RoundedRect(1, 1, w - 2, h - 2, radius, Color.White);
        s = p.ToSprite("rounded");
        _rounded[(w, h, radius)] = s;
        return s;
    }

    /// <summary>A screen canvas (root object) with the given sorting order.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.Rect!.SizeDelta = Platform.Canvas.CanvasSize;
        return c;
    }

    /// <summary>An empty UI object anchored at a point of its parent (0..1), positioned relative to it.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        var rt = go.AddComponent<RectTransform>();
        rt.Anchor(anchor, new Vector2(0.5f, 0.5f), size);
        go.LocalPosition2 = position;
        return go;
    }

    /// <summary>An object that fills its parent.</summary>
    public static GameObject Stretch(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Image(GameObject parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite ?? White;
        img.Color = color;
        return img;
    }

    /// <summary>A full-parent image (backdrops, dimmers).</summary>
    public static Image Fill(GameObject parent, string name, Sprite? sprite, Color color)
    {
        var go = Stretch(parent, name);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite ?? White;
        img.Color = color;
        return img;
    }

    public static Text Text(GameObject parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Rect(parent, name, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>A game button: a rounded backdrop with a caption child named "Text".</summary>
    public static T Button<T>(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color backColor, float fontSize = 40, Color? textColor = null)
        where T : Button, new()
    {
        var img = Image(parent, name, RoundedSprite((int)Math.Max(8, size.X), (int)Math.Max(8, size.Y), (int)Math.Min(size.Y / 2, 28)), backColor, anchor, position, size);
        if (caption.Length > 0)
        {
            var t = Text(img.GameObject, "Text", caption, fontSize, textColor ?? Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            t.Bold = true;
        }
        var b = img.GameObject.AddComponent<T>();
        b.TargetGraphic = img;
        return b;
    }

    public static UIButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color backColor, float fontSize = 40) =>
        Button<UIButton>(parent, name, caption, anchor, position, size, backColor, fontSize);

    /// <summary>Common anchors.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}
