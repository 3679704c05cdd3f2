namespace Cadenzo;

/// <summary>One chart entry. Times are milliseconds of audio playback position.</summary>
public class Note
{
    public int Id;
    public TypeNote TypeNote;
    public float BMPNote;
    public string Lyric = "";
    public int BeginNote;

    /// <summary>Chart field units (512 x 384, origin top-left, y down) in the file; scene coordinates once loaded.</summary>
    public Vector2 Position;
    public float BMPEnd;
}
