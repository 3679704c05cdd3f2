namespace Cadenzo.Platform;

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
