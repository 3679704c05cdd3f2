namespace Cadenzo.Platform;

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
