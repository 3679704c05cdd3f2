namespace Cadenzo.Platform;

/// <summary>Base of everything drawn in a rectangle: images, raw images, texts.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Takes part in pointer hit testing.</summary>
    public bool RaycastTarget = true;

    public RectTransform Rect => GameObject.Rect ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (GameObject.Rect == null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite in a rectangle, with a tint and a fill amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Radial fills start at the top and run clockwise unless set.</summary>
    public bool FillClockwise = true;

    /// <summary>Sets the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
        {
            Rect.SizeDelta = Sprite.NaturalSize;
        }
    }
}

/// <summary>A texture shown as it is (covers, posters).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text in a rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;

    /// <summary>Draws a soft dark outline, for text over busy pictures.</summary>
    public bool Outline;

    public Text()
    {
        RaycastTarget = false;
    }
}
