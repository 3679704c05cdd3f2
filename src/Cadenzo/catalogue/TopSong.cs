namespace Cadenzo;

/// <summary>The game server's answer to the top-list request.</summary>
public class TopSong
{
    public List<int> newUpdateSongIds = new();
    public List<int> topWeekSongIds = new();
    /// <summary>0 when the server had no error.</summary>
    public int error;
    public string msg = "";
}
