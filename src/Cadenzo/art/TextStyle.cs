namespace Cadenzo;

/// <summary>How a text looks: size in reference pixels, colour, weight, outline and alignment.</summary>
public sealed record TextStyle(float Size, Color Color, bool Bold = false, bool Outline = false, TextAnchor Align = TextAnchor.MiddleCenter)
{
    public TextStyle Left => this with { Align = TextAnchor.MiddleLeft };

    public TextStyle Right => this with { Align = TextAnchor.MiddleRight };

    public TextStyle Sized(float size) => this with { Size = size };

    public TextStyle Colored(Color color) => this with { Color = color };

    /// <summary>Gives a text this look.</summary>
    public void ApplyTo(Text text)
    {
        text.FontSize = Size;
        text.Color = Color;
        text.Bold = Bold;
        text.Outline = Outline;
        text.Alignment = Align;
    }
}
