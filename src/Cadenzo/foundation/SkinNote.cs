namespace Cadenzo;

/// <summary>The pictures of notes and guide arrows used in play.</summary>
public class SkinNote
{
    public string SkinName = "";
    public int ID;
    public Sprite? ImgTapLyric;
    public Sprite? ImgTapNoLyrics;
    public Sprite? ImgHoldNoLyrics;
    public Sprite? ImgHoldLyric;
    public Sprite? ImgHoldBorder;
    public Sprite? ImgDrag;
    public Sprite? ImgCircleScale;
    public Sprite? ImgArrow;
}
