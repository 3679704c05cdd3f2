namespace Cadenzo;

/// <summary>
/// Builds UI objects for scene content: panels, images, texts and buttons on a canvas.
/// Images are decorative (they let the pointer through) unless they are a button's face, a panel
/// or a blocker; an image without a sprite is a flat colour.
/// </summary>
public static class Ui
{
    /// <summary>A white rounded rectangle (tinted by an image's colour).</summary>
    public static Sprite RoundedSprite(int w, int h, int radius) =>
        Sprites.Get($"rounded{w}x{h}r{radius}", w, h, p => p.RoundedRect(1, 1, w - 2, h - 2, radius, Color.White));

    /// <summary>A pill face: a horizontal gradient between two colours with a soft gloss on its upper half.</summary>
    public static Sprite PillFace(int w, int h, Color from, Color to) => Sprites.Get($"pill{w}x{h}{from}{to}", w, h, p =>
    {
        float r = (h / 2f) - 2;
        p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 2, 2, w - 4, h - 4, r), (x, _) => Color.Lerp(from, to, x / w));
        p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 8, 6, w - 16, (h / 2f) - 8, r - 6), Color.White.WithAlpha(0.12f));
    });

    /// <summary>A panel face: a rounded rectangle with a soft vertical gradient and a thin light rim.</summary>
    public static Sprite PanelFace(int w, int h, int radius, Color top, Color bottom, Color rim, float rimWidth = 3) =>
        Sprites.ForScene($"panel{w}x{h}r{radius}{top}{bottom}{rim}{rimWidth}", w, h, p =>
        {
            p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 2, 2, w - 4, h - 4, radius), (_, y) => Color.Lerp(top, bottom, y / h));
            if (rim.A > 0)
            {
                p.RoundedRectOutline(3, 3, w - 6, h - 6, radius - 1, rimWidth, rim);
            }
        });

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

    /// <summary>A decorative picture (no sprite: a flat colour); it lets the pointer through.</summary>
    public static Image Image(GameObject parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(parent, name, anchor, position, size);
        return AddImage(go, sprite, color, false);
    }

    /// <summary>A full-parent decorative picture (backgrounds, shades).</summary>
    public static Image Fill(GameObject parent, string name, Sprite? sprite, Color color) => AddImage(Stretch(parent, name), sprite, color, false);

    /// <summary>A full-parent flat colour that catches the pointer, so what lies beneath is not pressed.</summary>
    public static Image Blocker(GameObject parent, string name, Color color) => AddImage(Stretch(parent, name), null, color, true);

    /// <summary>A panel that catches the pointer: a gradient face with a light rim, or the given sprite.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int radius = Theme.RadiusPanel, Sprite? face = null)
    {
        var img = Image(parent, name, face ?? PanelFace((int)size.X, (int)size.Y, radius, Theme.PanelTop, Theme.PanelBottom, Theme.Violet.WithAlpha(0.55f)), Color.White, anchor, position, size);
        img.RaycastTarget = true;
        return img;
    }

    private static Image AddImage(GameObject go, Sprite? sprite, Color color, bool hit)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = hit;
        return img;
    }

    public static Text Text(GameObject parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(parent, name, value, new TextStyle(fontSize, color, Align: align), anchor, position, size);

    /// <summary>A text in the given style.</summary>
    public static Text Text(GameObject parent, string name, string value, TextStyle style, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(parent, name, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.Value = value;
        style.ApplyTo(t);
        return t;
    }

    /// <summary>Makes an image the face of a new button of type T.</summary>
    public static T MakeButton<T>(Image face)
        where T : Button, new()
    {
        face.RaycastTarget = true;
        var b = face.GameObject.AddComponent<T>();
        b.TargetGraphic = face;
        return b;
    }

    /// <summary>A flat rounded button of type T with a caption child named "Text".</summary>
    public static T Button<T>(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color backColor, float fontSize = 40)
        where T : Button, new()
    {
        var img = Image(parent, name, RoundedSprite((int)Math.Max(8, size.X), (int)Math.Max(8, size.Y), (int)Math.Min(size.Y / 2, 28)), backColor, anchor, position, size);
        if (caption.Length > 0)
        {
            Text(img.GameObject, "Text", caption, Theme.ButtonText.Sized(fontSize), Center, Vector2.Zero, size);
        }
        return MakeButton<T>(img);
    }

    public static UIButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color backColor, float fontSize = 40) =>
        Button<UIButton>(parent, name, caption, anchor, position, size, backColor, fontSize);

    /// <summary>
    /// The game's pill button: a gradient face, a bold caption child named "Text" and an optional
    /// icon child named "Icon" on the left of the caption.
    /// </summary>
    public static UIButton Pill(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color from, Color to, TextStyle? style = null, Sprite? icon = null) =>
        Pill(parent, name, caption, anchor, position, size, PillFace((int)size.X, (int)size.Y, from, to), style, icon);

    /// <summary>A pill button on a face of its own (for faces that change, like a chosen category).</summary>
    public static UIButton Pill(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Sprite face, TextStyle? style = null, Sprite? icon = null)
    {
        var img = Image(parent, name, face, Color.White, anchor, position, size);
        float textX = 0;
        var textSize = size;
        if (icon != null)
        {
            Image(img.GameObject, "Icon", icon, Color.White, Center, new Vector2(-(size.X / 2) + 58, 0), new Vector2(size.Y * 0.56f, size.Y * 0.56f));
            textX = 26;
            textSize = new Vector2(size.X - 60, size.Y);
        }
        Text(img.GameObject, "Text", caption, style ?? Theme.ButtonText, Center, new Vector2(textX, 0), textSize);
        return MakeButton<UIButton>(img);
    }

    /// <summary>A button whose face is the icon itself, tinted.</summary>
    public static UIButton IconButton(GameObject parent, string name, Sprite icon, Color tint, Vector2 anchor, Vector2 position, Vector2 size) =>
        MakeButton<UIButton>(Image(parent, name, icon, tint, anchor, position, size));

    /// <summary>A button with a rounded backdrop and an icon child named "Icon" in its middle.</summary>
    public static UIButton IconButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Vector2 size, Color backColor, Vector2 iconSize, int radius)
    {
        var back = Image(parent, name, RoundedSprite((int)size.X, (int)size.Y, radius), backColor, anchor, position, size);
        Image(back.GameObject, "Icon", icon, Color.White, Center, Vector2.Zero, iconSize);
        return MakeButton<UIButton>(back);
    }

    /// <summary>Makes an object flow its active children along an axis (see <see cref="LayoutGroup"/>).</summary>
    public static LayoutGroup Flow(GameObject go, LayoutAxis axis, float spacing, LayoutAlign align = LayoutAlign.Start, LayoutAlign cross = LayoutAlign.Center)
    {
        var group = go.AddComponent<LayoutGroup>();
        group.Axis = axis;
        group.Spacing = spacing;
        group.Align = align;
        group.CrossAlign = cross;
        return group;
    }

    /// <summary>A new object anchored like <see cref="Rect"/> that flows its children left to right.</summary>
    public static LayoutGroup Row(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing, LayoutAlign align = LayoutAlign.Center) =>
        Flow(Rect(parent, name, anchor, position, size), LayoutAxis.Row, spacing, align);

    /// <summary>A new object anchored like <see cref="Rect"/> that flows its children top to bottom.</summary>
    public static LayoutGroup Column(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing, LayoutAlign align = LayoutAlign.Center) =>
        Flow(Rect(parent, name, anchor, position, size), LayoutAxis.Column, spacing, align);

    /// <summary>Spaced capitals for captions: "PLAY NOW" gives "P L A Y  N O W".</summary>
    public static string Spaced(string words)
    {
        var parts = words.ToUpperInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = string.Join(' ', parts[i].ToCharArray());
        }
        return string.Join("  ", parts);
    }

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
