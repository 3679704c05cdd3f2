namespace Cadenzo.Platform;

/// <summary>Distances kept from the four sides of a rectangle, in its own units.</summary>
public readonly record struct Insets(float Left, float Right, float Top, float Bottom)
{
    public static Insets All(float v) => new(v, v, v, v);

    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, horizontal, vertical, vertical);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
