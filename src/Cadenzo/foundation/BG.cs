namespace Cadenzo;

/// <summary>A background picture for the lobby and for play.</summary>
public class BG
{
    public string Name = "";
    public int ID;
    public Sprite? ImgBG;
    public int Price;
}
