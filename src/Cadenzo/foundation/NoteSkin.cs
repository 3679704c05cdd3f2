namespace Cadenzo;

/// <summary>The settings panel's view of a note skin.</summary>
public class NoteSkin : FX
{
    public Sprite? NoteTap;
    public Sprite? Boder;
    public Sprite? Arrow;
}
