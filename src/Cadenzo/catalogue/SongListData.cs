namespace Cadenzo;

/// <summary>The catalogue asset: the ordered list of songs.</summary>
public class SongListData
{
    public List<SongData> ListSong = new();
}
