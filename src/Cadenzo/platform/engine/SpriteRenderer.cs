namespace Cadenzo.Platform;

/// <summary>A sprite drawn in the world; <see cref="Size"/> in world units (zero: the sprite's pixels at its pixels per unit).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public Vector2 Size;
    public bool FlipX;

    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Sprite != null ? Sprite.NaturalSize / Sprite.PixelsPerUnit : Vector2.One;
}
