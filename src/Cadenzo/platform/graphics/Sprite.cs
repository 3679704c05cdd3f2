namespace Cadenzo.Platform;

/// <summary>A region of a texture with its natural size in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "")
        : this(texture, 0, 0, texture.Width, texture.Height, name)
    {
    }

    public Sprite(Texture2D texture, int x, int y, int width, int height, string name = "")
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Name = name;
    }

    public Texture2D Texture { get; }

    public string Name { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Natural size in pixels (what "set native size" gives an image).</summary>
    public Vector2 NaturalSize => new(Width, Height);

    /// <summary>Pixels per world unit when drawn by a sprite renderer.</summary>
    public float PixelsPerUnit = 100f;
}
